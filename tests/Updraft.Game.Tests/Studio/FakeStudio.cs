/*
 * Answers the studio client's HTTP requests in memory, so tests need no server. SendAsync tells
 * config requests from event batches by path: the first are answered from Config and ETag, the
 * second are checked, unpacked and sorted into stored, rejected and duplicate events. Tests set
 * the public fields to choose the behaviour and read the recorded batches, events and install ids
 * afterwards.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using Updraft.Services.Studio;

namespace Updraft.Game.Tests.Studio;

/// <summary>
/// A studio in the test's own process, behind an HTTP handler: it keeps events by id as the service does
/// (a second copy is a duplicate), refuses events named "bad", and can be away, lose its answers or
/// refuse batches over a size.
/// </summary>
public sealed class FakeStudio : HttpMessageHandler
{
    /// <summary>
    /// Also the lock that guards Batches, since both change together.
    /// </summary>
    public readonly Dictionary<Guid, StudioEvent> Stored = new();
    public readonly List<BatchRequest> Batches = new();
    public bool Away;
    /// <summary>Stores the batch, then answers 500: the client cannot know it went in.</summary>
    public bool LoseAnswers;
    /// <summary>
    /// A batch above this count is answered with 413 and recorded neither in Stored nor in Batches;
    /// a batch of exactly this count is taken.
    /// </summary>
    public int MaxEvents = int.MaxValue;
    public string Key = "key";
    public ConfigResponse Config = new([], new Dictionary<string, string>(), new Dictionary<string, string>());
    /// <summary>
    /// Has to change together with Config: a client that sends the old tag gets 304 and keeps its
    /// old settings.
    /// </summary>
    public string ETag = "\"v1\"";
    /// <summary>
    /// One entry per config request, including those answered with 304; null stands for a request
    /// whose query does not begin with the id.
    /// </summary>
    public readonly List<string?> ConfigInstallIds = new();
    public int ConfigNotModified;

    public static readonly Uri Url = new("http://studio.test");

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        // Thrown before anything is recorded, so an attempt made while the studio is away leaves
        // no trace in the lists.
        if (Away) throw new HttpRequestException(HttpRequestError.ConnectionError, "connection refused");
        var path = request.RequestUri!.AbsolutePath;
        if (path == StudioWire.ConfigPath)
        {
            var query = request.RequestUri.Query;
            lock (ConfigInstallIds) ConfigInstallIds.Add(query.StartsWith("?install_id=") ? Uri.UnescapeDataString(query["?install_id=".Length..]) : null);
            // Config requests are answered before the key is looked at, so they work without one.
            if (request.Headers.IfNoneMatch.Any(t => t.Tag == ETag))
            {
                ConfigNotModified++;
                return new HttpResponseMessage(HttpStatusCode.NotModified);
            }
            var answer = new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(JsonSerializer.Serialize(Config, StudioWire.Json), Encoding.UTF8, "application/json") };
            answer.Headers.ETag = new System.Net.Http.Headers.EntityTagHeaderValue(ETag);
            return answer;
        }
        // A wrong key gives 401, whereas a request without the header makes GetValues throw.
        if (request.Headers.GetValues(StudioWire.KeyHeader).Single() != Key) return new HttpResponseMessage(HttpStatusCode.Unauthorized);
        var raw = await request.Content!.ReadAsByteArrayAsync(cancel);
        // Bodies are accepted both compressed and plain, depending on the content encoding header.
        if (request.Content.Headers.ContentEncoding.Contains("gzip"))
        {
            using var gz = new GZipStream(new MemoryStream(raw), CompressionMode.Decompress);
            using var plain = new MemoryStream();
            gz.CopyTo(plain);
            raw = plain.ToArray();
        }
        var batch = JsonSerializer.Deserialize<BatchRequest>(raw, StudioWire.Json)!;
        if (batch.Events.Count > MaxEvents) return new HttpResponseMessage(HttpStatusCode.RequestEntityTooLarge);
        var results = new List<EventResult>();
        lock (Stored)
        {
            Batches.Add(batch);
            for (var i = 0; i < batch.Events.Count; i++)
            {
                var e = batch.Events[i];
                // The index ties each result to its place in the batch. A batch of A, "bad" and A
                // again gives Stored, Rejected, Duplicate and leaves one event in the dictionary,
                // the first copy.
                if (e.Name == "bad") results.Add(new EventResult(i, EventStatus.Rejected, "name", "not taken"));
                else if (Stored.TryAdd(e.Id, e)) results.Add(new EventResult(i, EventStatus.Stored));
                else results.Add(new EventResult(i, EventStatus.Duplicate));
            }
        }
        // Comes after storing, so when the client sends the same ids again they are answered as
        // duplicates and nothing is kept twice.
        if (LoseAnswers) return new HttpResponseMessage(HttpStatusCode.InternalServerError);
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(JsonSerializer.Serialize(new BatchResponse(results), StudioWire.Json), Encoding.UTF8, "application/json") };
    }
}

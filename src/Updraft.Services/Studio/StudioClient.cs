using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;

namespace Updraft.Services.Studio;

public enum BatchStatus
{
    /// <summary>The studio answered for every event.</summary>
    Answered,
    /// <summary>Refused whole as too large (413): send fewer at once.</summary>
    TooLarge,
    /// <summary>Refused whole as unreadable (400).</summary>
    Malformed,
    /// <summary>The ingestion key was missing or wrong (401, 403).</summary>
    Unauthorized,
    /// <summary>No answer, a server fault, or an answer that does not read: try again later.</summary>
    Unavailable,
}

public sealed record BatchOutcome(BatchStatus Status, BatchResponse? Response = null, string? Problem = null);

public enum ConfigStatus { Fresh, Unchanged, Unavailable }

/// <summary>A configuration fetch: the answer with its text (as kept) and ETag, or why there is none.</summary>
public sealed record ConfigFetch(ConfigStatus Status, ConfigResponse? Config = null, string? Json = null, string? ETag = null, string? Problem = null);

/// <summary>
/// The studio's two calls over HTTP: the configuration for an install (with its ETag, so an unchanged
/// answer is a 304 and costs nothing) and a batch of events, gzipped, with the ingestion key. One
/// client may serve many installs (a simulation runs thousands over one connection pool).
/// </summary>
public sealed class StudioClient : IDisposable
{
    readonly HttpClient http;
    readonly bool ownsHttp;
    readonly string ingestKey;

    public Uri BaseUrl { get; }

    public StudioClient(Uri baseUrl, string ingestKey, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
        : this(baseUrl, ingestKey, new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), ConnectTimeout = TimeSpan.FromSeconds(3) }, disposeHandler: true)
        {
            Timeout = timeout ?? TimeSpan.FromSeconds(10),
        }, ownsHttp: true)
    {
    }

    /// <summary>Over an HttpClient the caller owns and shares (its timeout is the caller's).</summary>
    public StudioClient(Uri baseUrl, string ingestKey, HttpClient shared) : this(baseUrl, ingestKey, shared, ownsHttp: false)
    {
    }

    StudioClient(Uri baseUrl, string ingestKey, HttpClient http, bool ownsHttp)
    {
        BaseUrl = baseUrl;
        this.ingestKey = ingestKey;
        this.http = http;
        this.ownsHttp = ownsHttp;
    }

    Uri At(string path, string? query = null) => new UriBuilder(BaseUrl)
    {
        Path = BaseUrl.AbsolutePath.TrimEnd('/') + path,
        Query = query ?? "",
    }.Uri;

    /// <summary>
    /// The definitions, and with an install id that install's values. Without one (no analytics
    /// consent: the id does not leave the machine) the game assigns itself from the definitions.
    /// </summary>
    public async Task<ConfigFetch> FetchConfigAsync(string? installId, string? etag, CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, At(StudioWire.ConfigPath, installId == null ? null : "install_id=" + Uri.EscapeDataString(installId)));
        if (!string.IsNullOrEmpty(etag) && EntityTagHeaderValue.TryParse(etag, out var tag)) request.Headers.IfNoneMatch.Add(tag);
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotModified) return new ConfigFetch(ConfigStatus.Unchanged, ETag: etag);
            if (!response.IsSuccessStatusCode) return new ConfigFetch(ConfigStatus.Unavailable, Problem: $"HTTP {(int)response.StatusCode}");
            var json = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            var config = ReadConfig(json);
            if (config == null) return new ConfigFetch(ConfigStatus.Unavailable, Problem: "the configuration does not read");
            return new ConfigFetch(ConfigStatus.Fresh, config, json, response.Headers.ETag?.ToString());
        }
        catch (Exception e) when (IsUnreachable(e, cancel))
        {
            return new ConfigFetch(ConfigStatus.Unavailable, Problem: Reason(e));
        }
    }

    /// <summary>A kept configuration's text read back; null when it does not read.</summary>
    public static ConfigResponse? ReadConfig(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            var config = JsonSerializer.Deserialize<ConfigResponse>(json, StudioWire.Json);
            return config == null ? null : config with
            {
                Experiments = config.Experiments ?? [],
                Variables = config.Variables ?? new Dictionary<string, string>(),
                Variants = config.Variants ?? new Dictionary<string, string>(),
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Sends one batch; the body is gzipped. Never throws for the studio being away.</summary>
    public async Task<BatchOutcome> SendBatchAsync(BatchRequest batch, CancellationToken cancel = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, At(StudioWire.BatchPath));
        request.Headers.Add(StudioWire.KeyHeader, ingestKey);
        var body = Gzip(JsonSerializer.SerializeToUtf8Bytes(batch, StudioWire.Json));
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        request.Content = content;
        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            switch (response.StatusCode)
            {
                case HttpStatusCode.RequestEntityTooLarge: return new BatchOutcome(BatchStatus.TooLarge, Problem: "HTTP 413");
                case HttpStatusCode.BadRequest: return new BatchOutcome(BatchStatus.Malformed, Problem: await Text(response, cancel).ConfigureAwait(false));
                case HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden: return new BatchOutcome(BatchStatus.Unauthorized, Problem: $"HTTP {(int)response.StatusCode}");
            }
            if (!response.IsSuccessStatusCode) return new BatchOutcome(BatchStatus.Unavailable, Problem: $"HTTP {(int)response.StatusCode}");
            var json = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            BatchResponse? answer = null;
            try
            {
                answer = JsonSerializer.Deserialize<BatchResponse>(json, StudioWire.Json);
            }
            catch (JsonException)
            {
            }
            // An answer that does not account for every event acknowledges none of them.
            if (answer?.Results == null || answer.Results.Count != batch.Events.Count)
                return new BatchOutcome(BatchStatus.Unavailable, Problem: "the answer does not account for every event");
            return new BatchOutcome(BatchStatus.Answered, answer);
        }
        catch (Exception e) when (IsUnreachable(e, cancel))
        {
            return new BatchOutcome(BatchStatus.Unavailable, Problem: Reason(e));
        }
    }

    static async Task<string> Text(HttpResponseMessage response, CancellationToken cancel)
    {
        var text = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
        return $"HTTP {(int)response.StatusCode}" + (text.Length > 0 ? ": " + (text.Length > 200 ? text[..200] : text) : "");
    }

    public static byte[] Gzip(byte[] raw)
    {
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(raw);
        return buffer.ToArray();
    }

    static bool IsUnreachable(Exception e, CancellationToken cancel) =>
        e is HttpRequestException or IOException || (e is TaskCanceledException or OperationCanceledException && !cancel.IsCancellationRequested);

    static string Reason(Exception e) => e switch
    {
        TaskCanceledException or OperationCanceledException => "no answer in time",
        HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => "connection refused",
        HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } => "unknown host",
        _ => e.GetBaseException().Message,
    };

    public void Dispose()
    {
        if (ownsHttp) http.Dispose();
    }
}

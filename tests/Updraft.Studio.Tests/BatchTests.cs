using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Updraft.Services.Studio;
using Updraft.Studio.Api;

namespace Updraft.Studio.Tests;

public class BatchTests
{
    [Fact]
    public async Task A_batch_is_stored_once_however_often_it_is_sent()
    {
        using var host = new StudioHost();
        var events = new[] { StudioHost.Event(), StudioHost.Event(StudioEvents.SessionStart, parameters: []), StudioHost.Event() };

        var first = await host.PostAsync(events);
        var second = await host.PostAsync(events);

        Assert.All(first.Results, r => Assert.Equal(EventStatus.Stored, r.Status));
        Assert.All(second.Results, r => Assert.Equal(EventStatus.Duplicate, r.Status));
        Assert.Equal([0, 1, 2], second.Results.Select(r => r.Index));
        Assert.Equal(3, host.Store.Counts().Events);
    }

    [Fact]
    public async Task A_batch_of_stored_and_new_events_stores_only_the_new_ones()
    {
        using var host = new StudioHost();
        var old = StudioHost.Event();
        await host.PostAsync(old);
        var answer = await host.PostAsync(StudioHost.Event(), old, StudioHost.Event());
        Assert.Equal([EventStatus.Stored, EventStatus.Duplicate, EventStatus.Stored], answer.Results.Select(r => r.Status));
        Assert.Equal(3, host.Store.Counts().Events);
    }

    [Fact]
    public async Task Overlapping_batches_sent_at_once_store_each_event_once_and_say_so_once()
    {
        using var host = new StudioHost();
        var events = Enumerable.Range(0, 400).Select(_ => StudioHost.Event()).ToArray();
        // Twenty clients, each resending a window of the same events, all at the same moment.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
        {
            var window = events.Skip(i * 15).Take(100).ToArray();
            return host.PostAsync(window).ContinueWith(t => window.Zip(t.Result.Results));
        }));

        var stored = answers.SelectMany(a => a).Where(p => p.Second.Status == EventStatus.Stored).Select(p => p.First.Id).ToList();
        Assert.Equal(stored.Count, stored.Distinct().Count());
        Assert.Equal(answers.SelectMany(a => a).Select(p => p.First.Id).Distinct().Count(), stored.Count);
        Assert.Equal(stored.Count, host.Store.Counts().Events);
    }

    [Fact]
    public async Task The_service_keeps_its_receive_time_beside_the_client_time()
    {
        using var host = new StudioHost();
        var sent = StudioHost.Event();
        var before = DateTimeOffset.UtcNow;
        await host.PostAsync(sent);

        using var connection = host.Store.OpenReadConnection();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT client_time, received_time, platform, app_version, params->>'level' FROM events";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(sent.ClientTime, ToOffset(reader.GetValue(0)));
        Assert.InRange(ToOffset(reader.GetValue(1)), before.AddSeconds(-1), DateTimeOffset.UtcNow.AddSeconds(1));
        Assert.Equal(("android", "1.0.0", "1"), (reader.GetString(2), reader.GetString(3), reader.GetString(4)));
    }

    static DateTimeOffset ToOffset(object value) => value is DateTimeOffset o ? o : new DateTimeOffset((DateTime)value, TimeSpan.Zero);

    [Fact]
    public async Task A_second_copy_of_an_id_in_the_same_batch_is_a_duplicate()
    {
        using var host = new StudioHost();
        var e = StudioHost.Event();
        var answer = await host.PostAsync(e, e);
        Assert.Equal([EventStatus.Stored, EventStatus.Duplicate], answer.Results.Select(r => r.Status));
        Assert.Equal(1, host.Store.Counts().Events);
    }

    // Each case poisons the middle event of three; the other two are stored.
    public static TheoryData<string, Action<JsonObject>, string> BadEvents => new()
    {
        { "no id", e => e.Remove("id"), "id" },
        { "id not a UUID", e => e["id"] = "not-a-uuid", "id" },
        { "nil id", e => e["id"] = Guid.Empty.ToString(), "id" },
        { "id a number", e => e["id"] = 7, "id" },
        { "no install id", e => e.Remove("install_id"), "install_id" },
        { "empty install id", e => e["install_id"] = "", "install_id" },
        { "over-long install id", e => e["install_id"] = new string('i', StudioLimits.MaxIdLength + 1), "install_id" },
        { "control character in session id", e => e["session_id"] = "a\u0001b", "session_id" },
        { "seq as text", e => e["seq"] = "12", "seq" },
        { "negative seq", e => e["seq"] = -1, "seq" },
        { "seq past a long", e => e["seq"] = JsonNode.Parse("99999999999999999999999"), "seq" },
        { "seq a fraction", e => e["seq"] = 1.5, "seq" },
        { "no client time", e => e.Remove("client_time"), "client_time" },
        { "client time not a time", e => e["client_time"] = "yesterday", "client_time" },
        { "client time a number", e => e["client_time"] = 1767000000, "client_time" },
        { "no name", e => e.Remove("name"), "name" },
        { "over-long name", e => e["name"] = new string('n', StudioLimits.MaxNameLength + 1), "name" },
        { "name an array", e => e["name"] = new JsonArray(), "name" },
        { "params an array", e => e["params"] = new JsonArray(1, 2), "params" },
        { "params nested", e => e["params"] = new JsonObject { ["deep"] = new JsonObject { ["x"] = 1 } }, "params.deep" },
        { "over-long param value", e => e["params"] = new JsonObject { ["v"] = new string('v', StudioLimits.MaxParamValueLength + 1) }, "params.v" },
        { "too many params", e => e["params"] = ManyParams(StudioLimits.MaxParams + 1), "params" },
        { "over-long param name", e => e["params"] = new JsonObject { [new string('k', StudioLimits.MaxParamKeyLength + 1)] = 1 }, "params" },
        { "huge number", e => e["params"] = new JsonObject { ["n"] = JsonNode.Parse("1e400") }, "params.n" },
        { "exposure without variant", e => { e["name"] = StudioEvents.Exposure; e["params"] = new JsonObject { ["experiment"] = "gameplay_variant" }; }, "params.variant" },
        { "event a string", e => e.Clear(), "" },
    };

    static JsonObject ManyParams(int count)
    {
        var parameters = new JsonObject();
        for (var i = 0; i < count; i++) parameters["p" + i] = i;
        return parameters;
    }

    [Theory]
    [MemberData(nameof(BadEvents))]
    public async Task A_bad_event_is_rejected_alone_naming_its_index_and_field(string _, Action<JsonObject> poison, string field)
    {
        using var host = new StudioHost();
        var batch = StudioHost.AsJson(StudioHost.Batch(StudioHost.Event(), StudioHost.Event(), StudioHost.Event()));
        var events = batch["events"]!.AsArray();
        var middle = events[1]!.AsObject();
        poison(middle);
        if (middle.Count == 0) events[1] = "an event";

        using var response = await host.Client.PostAsync(StudioWire.BatchPath, Json(batch.ToJsonString()));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var results = (await response.Content.ReadFromJsonAsync<BatchResponse>(StudioWire.Json))!.Results;
        Assert.Equal([EventStatus.Stored, EventStatus.Rejected, EventStatus.Stored], results.Select(r => r.Status));
        Assert.Equal((1, field), (results[1].Index, results[1].Field));
        Assert.False(string.IsNullOrEmpty(results[1].Reason));
        Assert.Equal(2, host.Store.Counts().Events);
    }

    public static TheoryData<string, string, HttpStatusCode> BadBatches => new()
    {
        { "not JSON", "{\"events\": [", HttpStatusCode.BadRequest },
        { "an array", "[]", HttpStatusCode.BadRequest },
        { "no events", "{\"platform\": \"android\"}", HttpStatusCode.BadRequest },
        { "events an object", "{\"events\": {}}", HttpStatusCode.BadRequest },
        { "platform a number", "{\"platform\": 3, \"events\": []}", HttpStatusCode.BadRequest },
        { "negative dropped", "{\"dropped\": -1, \"events\": []}", HttpStatusCode.BadRequest },
        { "deep nesting", "{\"events\": [" + new string('[', 5000) + new string(']', 5000) + "]}", HttpStatusCode.BadRequest },
        { "too many events", "{\"events\": [" + string.Join(",", Enumerable.Repeat("{}", StudioLimits.MaxEventsPerBatch + 1)) + "]}", HttpStatusCode.RequestEntityTooLarge },
        { "over the body limit", "{\"events\": [], \"pad\": \"" + new string('x', StudioLimits.MaxBodyBytes) + "\"}", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_request_that_is_not_a_batch_is_refused_whole(string _, string body, HttpStatusCode status)
    {
        using var host = new StudioHost();
        using var response = await host.Client.PostAsync(StudioWire.BatchPath, Json(body));
        Assert.Equal(status, response.StatusCode);
        Assert.False(string.IsNullOrEmpty((await response.Content.ReadFromJsonAsync<ErrorAnswer>(StudioWire.Json))!.Error));
        Assert.Equal(0, host.Store.Counts().Events);
    }

    [Fact]
    public async Task Gzip_is_taken_and_its_limit_is_on_what_it_unpacks_to()
    {
        using var host = new StudioHost();
        var good = StudioHost.AsJson(StudioHost.Batch(StudioHost.Event())).ToJsonString();
        using (var response = await host.Client.PostAsync(StudioWire.BatchPath, Gzip(good)))
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        // A few kilobytes of gzip that swell past the limit.
        var bomb = "{\"events\": [], \"pad\": \"" + new string(' ', StudioLimits.MaxBodyBytes * 4) + "\"}";
        using (var response = await host.Client.PostAsync(StudioWire.BatchPath, Gzip(bomb)))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);

        var broken = new ByteArrayContent([0x1f, 0x8b, 8, 0, 1, 2, 3]);
        broken.Headers.ContentEncoding.Add("gzip");
        using (var response = await host.Client.PostAsync(StudioWire.BatchPath, broken))
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(1, host.Store.Counts().Events);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("updraft-dev-ingest-but-longer")]
    public async Task A_wrong_or_missing_ingestion_key_gets_401(string? key)
    {
        using var host = new StudioHost();
        host.Client.DefaultRequestHeaders.Remove(StudioWire.KeyHeader);
        if (key != null) host.Client.DefaultRequestHeaders.Add(StudioWire.KeyHeader, key);
        using var response = await host.Client.PostAsJsonAsync(StudioWire.BatchPath, StudioHost.Batch(StudioHost.Event()), StudioWire.Json);
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.Equal(0, host.Store.Counts().Events);
    }

    [Fact]
    public async Task The_ingestion_key_is_a_setting()
    {
        using var host = new StudioHost(settings: new() { ["Studio:IngestKey"] = "studio-key-2" });
        using (var response = await host.Client.PostAsJsonAsync(StudioWire.BatchPath, StudioHost.Batch(StudioHost.Event()), StudioWire.Json))
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        host.Client.DefaultRequestHeaders.Remove(StudioWire.KeyHeader);
        host.Client.DefaultRequestHeaders.Add(StudioWire.KeyHeader, "studio-key-2");
        using (var response = await host.Client.PostAsJsonAsync(StudioWire.BatchPath, StudioHost.Batch(StudioHost.Event()), StudioWire.Json))
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task Client_losses_are_kept_once_for_a_batch_sent_again()
    {
        using var host = new StudioHost();
        var batch = StudioHost.Batch(StudioHost.Event()) with { Dropped = 5, Rejected = 2 };
        // Twice in a row and twice at once (the second pair may share one transaction).
        for (var i = 0; i < 2; i++)
        {
            using var response = await host.Client.PostAsJsonAsync(StudioWire.BatchPath, batch, StudioWire.Json);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        var together = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ => host.Client.PostAsJsonAsync(StudioWire.BatchPath, batch, StudioWire.Json)));
        Assert.All(together, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        using (var grown = await host.Client.PostAsJsonAsync(StudioWire.BatchPath, batch with { Dropped = 7 }, StudioWire.Json))
            Assert.Equal(HttpStatusCode.OK, grown.StatusCode);
        using (var other = await host.Client.PostAsJsonAsync(StudioWire.BatchPath, StudioHost.Batch(StudioHost.Event()) with { Dropped = 1 }, StudioWire.Json))
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);

        var counts = host.Store.Counts();
        Assert.Equal((8L, 2L, 2L), (counts.Dropped, counts.Rejected, counts.Events));
    }

    [Fact]
    public async Task Garbage_never_makes_the_service_fail()
    {
        using var host = new StudioHost();
        var random = new System.Random(20);
        var good = StudioHost.AsJson(StudioHost.Batch(StudioHost.Event(), StudioHost.Event())).ToJsonString();
        var pieces = new[] { "{", "}", "[", "]", ",", ":", "\"", "null", "true", "1e999", "-0", "\"\\ud800\"", "\"events\"", "\"id\"", "\u0000", "\\", "9999999999999999999999" };
        for (var round = 0; round < 300; round++)
        {
            var body = (round % 3) switch
            {
                0 => Encoding.UTF8.GetString(Enumerable.Range(0, random.Next(1, 200)).Select(_ => (byte)random.Next(256)).ToArray()),
                1 => string.Concat(Enumerable.Range(0, random.Next(1, 40)).Select(_ => pieces[random.Next(pieces.Length)])),
                _ => Mutate(good, random),
            };
            using var response = await host.Client.PostAsync(StudioWire.BatchPath, Json(body));
            Assert.True(response.StatusCode is HttpStatusCode.OK or HttpStatusCode.BadRequest,
                $"{(int)response.StatusCode} for {body}");
        }
        using var raw = new ByteArrayContent([0x7b, 0x22, 0xff, 0xfe, 0x22, 0x3a, 0x31, 0x7d]);  // {"\xff\xfe":1}
        using var rawAnswer = await host.Client.PostAsync(StudioWire.BatchPath, raw);
        Assert.Equal(HttpStatusCode.BadRequest, rawAnswer.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await host.Client.GetAsync("/health")).StatusCode);
    }

    static string Mutate(string json, System.Random random)
    {
        var chars = json.ToCharArray();
        for (var i = 0; i < 3; i++) chars[random.Next(chars.Length)] = "{}[]\",:0a\\"[random.Next(10)];
        return new string(chars);
    }

    static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    static ByteArrayContent Gzip(string body)
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(Encoding.UTF8.GetBytes(body));
        var content = new ByteArrayContent(packed.ToArray());
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        return content;
    }
}

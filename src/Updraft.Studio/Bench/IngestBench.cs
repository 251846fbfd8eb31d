/*
 * Compares the event rate of the ingestion service with that of a plain DuckDB appender given the
 * same events. Run reads the options and calls Measure twice, a small warm-up and then the run
 * that is reported. Measure makes the events once and, for each run, times Bare with a single
 * transaction, Bare with one per batch, and Service, each on its own new database. Rates become
 * medians, while the latencies of all runs are pooled, sorted and read as percentiles. Each run's
 * folder is deleted only after its connections and its service are closed.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using DuckDB.NET.Data;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Updraft.Services.Studio;
using Updraft.Studio.Access;

namespace Updraft.Studio.Bench;

/// <summary>
/// <c>bench-ingest [--events N] [--batch N] [--clients N]</c>: the same events, side by side in one run,
/// through the service (real HTTP on a free port, JSON, checks, the store's transaction) and through a
/// bare DuckDB appender into the same table; one JSON line with both rates, their ratio and the
/// service's batch latency.
/// </summary>
public static class IngestBench
{
    /// <summary>
    /// <see cref="BarePerBatchEventsPerSecond"/> is the same appender with a transaction per batch, as
    /// a service that committed each request on its own would write: what grouping the requests buys.
    /// </summary>
    public sealed record Figures(int Events, int Batch, int Clients, int Runs, double ServiceEventsPerSecond, double BareEventsPerSecond,
        double Ratio, double BatchP50Ms, double BatchP99Ms, double BarePerBatchEventsPerSecond, long Stored);

    /// <summary>
    /// Exit code 0 means the service's last run stored as many events as were asked for, 1 that the
    /// counts differ, and 2 that an option was not understood.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        int events = 200_000, batch = 500, clients = 16, runs = 3;
        for (var i = 0; i < args.Length; i++)
        {
            // Worked out before the switch, so every option shares one rule: a whole number above
            // zero must follow. The compiler cannot prove n is assigned inside the cases, so they
            // parse again, and their ++i also steps over the value.
            var ok = i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0;
            switch (args[i])
            {
                case "--events" when ok: events = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                // Capped at what the studio takes in one batch, and the capped number is also the
                // transaction size of the per-batch appender, so both sides group alike.
                case "--batch" when ok: batch = Math.Min(int.Parse(args[++i], CultureInfo.InvariantCulture), StudioLimits.MaxEventsPerBatch); break;
                case "--clients" when ok: clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--runs" when ok: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"bench-ingest: unknown or incomplete option {args[i]}; usage: bench-ingest [--events N] [--batch N] [--clients N] [--runs N]");
                    return 2;
            }
        }
        await Measure(Math.Min(events, 10_000), batch, clients, 1);  // JIT and native library warm-up
        var figures = await Measure(events, batch, clients, runs);
        Console.WriteLine(JsonSerializer.Serialize(figures, StudioWire.Json));
        return figures.Stored == events ? 0 : 1;
    }

    /// <summary>
    /// Both sides, one after the other, <paramref name="runs"/> times on fresh stores: the machine is
    /// shared, so each rate is the median of its runs and the latencies are those of every batch sent.
    /// </summary>
    public static async Task<Figures> Measure(int count, int batchSize, int clients, int runs)
    {
        // Made once and reused, event ids included. That works because each measurement starts
        // with an empty database; a second pass into the same bare table would break its primary
        // key.
        var events = MakeEvents(count);
        var bare = new List<double>();
        var barePerBatch = new List<double>();
        var service = new List<double>();
        var latencies = new List<double>();
        long stored = 0;
        for (var run = 0; run < runs; run++)
        {
            var root = Directory.CreateTempSubdirectory("updraft-bench-ingest-");
            try
            {
                // A transaction size equal to the whole list gives a single commit; the next call
                // commits once per batch.
                bare.Add(Bare(events, events.Count, Path.Combine(root.FullName, "bare.duckdb")));
                barePerBatch.Add(Bare(events, batchSize, Path.Combine(root.FullName, "bare-per-batch.duckdb")));
                var (seconds, runLatencies, runStored) = await Service(events, batchSize, clients, Path.Combine(root.FullName, "service"));
                // Service returns seconds where Bare already returns a rate, so the division
                // happens here.
                service.Add(count / seconds);
                latencies.AddRange(runLatencies);
                // Overwritten by each run, so the figure reported is that of the last one.
                stored = runStored;
            }
            finally
            {
                root.Delete(recursive: true);
            }
        }
        // Percentile reads by position and needs ascending order.
        latencies.Sort();
        var serviceRate = Median(service);
        var bareRate = Median(bare);
        // The ratio comes from the unrounded medians: 50,000 events a second against 200,000 gives
        // 0.25.
        return new Figures(count, batchSize, clients, runs, Math.Round(serviceRate), Math.Round(bareRate), Math.Round(serviceRate / bareRate, 3),
            Math.Round(Percentile(latencies, 0.50), 2), Math.Round(Percentile(latencies, 0.99), 2), Math.Round(Median(barePerBatch)), stored);
    }

    /// <summary>
    /// Sorts a copy and leaves the caller's list as it was. An even count averages the middle two:
    /// 10, 20, 40, 50 gives 30. The list must hold at least one value.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    static List<StudioEvent> MakeEvents(int count)
    {
        // The fixed seed repeats the levels and other parameters from call to call; install and
        // event ids are new each time.
        var random = new System.Random(7);
        // One install per 200 events, used in blocks of 100: 200,000 events make 1,000 installs,
        // and event 100,000 comes round to the first install again. The Max keeps one install for
        // counts under 200.
        var installs = Enumerable.Range(0, Math.Max(1, count / 200)).Select(_ => Guid.NewGuid().ToString()).ToArray();
        // Events are 10 ms apart from a day ago, so up to 8,640,000 of them carry times in the
        // past.
        var start = DateTimeOffset.UtcNow.AddDays(-1);
        var events = new List<StudioEvent>(count);
        for (var i = 0; i < count; i++)
        {
            var level = random.Next(1, 40);
            // Must stay in step with the switch that picks the name below, or events would carry
            // another event's parameters.
            var parameters = (i % 3) switch
            {
                0 => new JsonObject { ["level"] = level },
                1 => new JsonObject { ["level"] = level, ["seconds"] = Math.Round(random.NextDouble() * 60, 2), ["balls"] = random.Next(0, 500), ["multiplier"] = random.Next(1, 6) },
                _ => new JsonObject { ["id"] = "design:gate:taken", ["value"] = random.Next(0, 10) },
            };
            var name = (i % 3) switch { 0 => StudioEvents.LevelStart, 1 => StudioEvents.LevelComplete, _ => StudioEvents.Design };
            // A player's events come in runs of a hundred, as their outbox sends them.
            events.Add(new StudioEvent(Guid.CreateVersion7(), installs[i / 100 % installs.Length], "session-" + (i / 50),
                i, start.AddMilliseconds(i * 10), name, parameters));
        }
        return events;
    }

    /// <summary>
    /// The floor: the same rows into the same table and primary key through an appender, no HTTP, no
    /// JSON reading, no checks; one transaction (and one appender) per <paramref name="rowsPerTransaction"/> rows.
    /// </summary>
    static double Bare(List<StudioEvent> events, int rowsPerTransaction, string path)
    {
        using var connection = new DuckDBConnection($"Data Source={path}");
        connection.Open();
        using (var create = connection.CreateCommand())
        {
            // The appender fills columns by position, so this order and the order of the
            // AppendValue calls must change together.
            create.CommandText = """
                CREATE TABLE events(id UUID PRIMARY KEY, install_id VARCHAR NOT NULL, session_id VARCHAR NOT NULL, seq BIGINT NOT NULL,
                    client_time TIMESTAMPTZ NOT NULL, received_time TIMESTAMPTZ NOT NULL, name VARCHAR NOT NULL,
                    params JSON, platform VARCHAR, app_version VARCHAR)
                """;
            create.ExecuteNonQuery();
        }
        // Written out before the clock starts, so that making the JSON text does not count against
        // the appender.
        var texts = events.Select(e => e.Params?.ToJsonString()).ToArray();
        var clock = Stopwatch.StartNew();
        var received = DateTimeOffset.UtcNow;
        // The last transaction takes what is left: 1,200 rows at 500 each go as 500, 500 and 200.
        for (var from = 0; from < events.Count; from += rowsPerTransaction)
        {
            using var transaction = connection.BeginTransaction();
            // Disposed before the commit below, because closing the appender flushes the rows it
            // still buffers.
            using (var appender = connection.CreateAppender("events"))
            {
                for (var i = from; i < Math.Min(from + rowsPerTransaction, events.Count); i++)
                {
                    var e = events[i];
                    appender.CreateRow().AppendValue(e.Id).AppendValue(e.InstallId).AppendValue(e.SessionId).AppendValue(e.Seq)
                        .AppendValue(e.ClientTime).AppendValue(received).AppendValue(e.Name).AppendValue(texts[i])
                        .AppendValue("android").AppendValue("1.0.0").EndRow();
                }
            }
            transaction.Commit();
        }
        return events.Count / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Hosts the service on a new data folder and lets the clients share out the batches; a refused
    /// batch makes the whole measurement throw.
    /// </summary>
    static async Task<(double Seconds, List<double> LatenciesMs, long Stored)> Service(List<StudioEvent> events, int batchSize, int clients, string dataDir)
    {
        var app = StudioApp.Build(["--urls", "http://127.0.0.1:0", "--data-dir", dataDir, "--Logging:LogLevel:Default=Warning"]);
        await app.StartAsync();
        try
        {
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            // Gzipped, as the game sends them.
            var bodies = events.Chunk(batchSize)
                .Select(chunk => Gzip(JsonSerializer.SerializeToUtf8Bytes(new BatchRequest("android", "1.0.0", 0, 0, chunk), StudioWire.Json)))
                .ToArray();
            using var http = new HttpClient { BaseAddress = new Uri(address) };
            var latencies = new List<double>(bodies.Length);
            // Starts at -1 because Interlocked.Increment returns the new value, so the first
            // client to ask gets batch 0.
            var next = -1;
            // The bodies are already serialized and packed, since ToArray ran the query, so the
            // time covers only sending and answering.
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
            {
                // Each client takes the next unsent index when its last batch is answered, so no
                // batch goes twice. With more clients than batches, the extra ones get an index
                // past the end and finish at once.
                for (var i = Interlocked.Increment(ref next); i < bodies.Length; i = Interlocked.Increment(ref next))
                {
                    var sent = Stopwatch.GetTimestamp();
                    using var content = new ByteArrayContent(bodies[i]);
                    content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                    content.Headers.ContentEncoding.Add("gzip");
                    using var request = new HttpRequestMessage(HttpMethod.Post, StudioWire.BatchPath) { Content = content };
                    // The service accepts this key only while no ingestion key is configured; with
                    // another one set, the first batch is answered 401 and the run throws.
                    request.Headers.Add(StudioWire.KeyHeader, StudioKeys.DevelopmentIngestKey);
                    using var response = await http.SendAsync(request);
                    response.EnsureSuccessStatusCode();
                    var ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
                    // The clients run in parallel and List is not thread-safe. The time is taken
                    // before the lock, so waiting for it does not count as latency.
                    lock (latencies) latencies.Add(ms);
                }
            }));
            var seconds = clock.Elapsed.TotalSeconds;
            // Asked of the store itself after the clock was read, so the count does not add to the
            // measured time.
            var stored = app.Services.GetRequiredService<Store.IEventStore>().Counts().Events;
            return (seconds, latencies, stored);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    static byte[] Gzip(byte[] body)
    {
        var packed = new MemoryStream();
        // The gzip stream writes its last block and trailer on dispose, so it must close before
        // the bytes are taken; ToArray still works on the closed MemoryStream.
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest)) gzip.Write(body);
        return packed.ToArray();
    }

    /// <summary>
    /// Nearest rank: of 10 values, 0.99 gives rank 10 and index 9, and 0.50 gives rank 5 and index
    /// 4. The share must be above 0, since 0 would give index -1; an empty list gives 0.
    /// </summary>
    static double Percentile(List<double> sorted, double share) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(share * sorted.Count) - 1)];
}

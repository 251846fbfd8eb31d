/*
 * Times the dashboard pages against a DuckDB store on disk. Run reads the options and picks the
 * data folder, Seed makes sure the store there holds events and returns how many, and Time hosts
 * the service in this process and requests the paths one after another. The count from Seed goes
 * into the printed lines, and a negative one ends the run with exit code 1. Seed closes its store
 * and its connection before Time builds the service on the same folder. Results go to standard
 * output as JSON; usage, notes and errors go to standard error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using DuckDB.NET.Data;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Updraft.Services.Studio;
using Updraft.Studio.Experiments;
using Updraft.Studio.Simulation;
using Updraft.Studio.Store;

namespace Updraft.Studio.Bench;

/// <summary>
/// <c>bench-dashboard [--events N] [--data-dir DIR] [--outcomes FILE] [--runs N]</c>: fills a store with
/// N simulated events in bulk (DuckDB's appender, the players of `simulate` without the HTTP), starts the
/// service on it and times every dashboard page over real HTTP: one JSON line per page with the median
/// and the slowest of the runs, then one with the store's size. A data folder that already holds
/// events is timed as it is.
/// </summary>
public static class DashboardBench
{
    /// <summary>
    /// Requested in this order from one running service; an error status on one of them ends the
    /// run, because Time checks each answer.
    /// </summary>
    static readonly string[] Paths =
    [
        "/", "/overview.json", "/funnel", "/funnel.json", "/ads", "/ads.json",
        "/experiments/gameplay_variant", "/experiments/gameplay_variant.json", "/funnel.csv?table=levels",
        "/?platform=iOS&version=1.5.0", "/funnel?platform=Android", "/ads?version=1.4.0", "/experiments/gameplay_variant?platform=iOS",
    ];

    public static async Task<int> Run(string[] args)
    {
        long events = 10_000_000;
        var runs = 5;
        string? dataDir = null, outcomesPath = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A value that fails the guard falls through to the usage message: "--events 0",
                // "--events 10,000" and a trailing "--events" all end with exit code 2.
                case "--events" when i + 1 < args.Length && long.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n > 0:
                    events = n;
                    i++;
                    break;
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var r) && r > 0:
                    runs = r;
                    i++;
                    break;
                case "--data-dir" when i + 1 < args.Length: dataDir = args[++i]; break;
                case "--outcomes" when i + 1 < args.Length: outcomesPath = args[++i]; break;
                default:
                    Console.Error.WriteLine($"bench-dashboard: unknown or incomplete option {args[i]}; usage: bench-dashboard [--events N] [--data-dir DIR] [--outcomes FILE] [--runs N]");
                    return 2;
            }
        }
        // Remembered before dataDir is filled in, because the finally block may delete only a
        // folder made here; one named with --data-dir stays and can be timed again.
        var temporary = dataDir is null;
        dataDir ??= Directory.CreateTempSubdirectory("updraft-bench-dashboard-").FullName;
        try
        {
            var held = Seed(dataDir, events, outcomesPath);
            if (held < 0) return 1;
            await Time(dataDir, runs, held);
            return 0;
        }
        finally
        {
            if (temporary) Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Returns the number of events in the store, or -1 when no outcomes file is found.
    /// </summary>
    static long Seed(string dataDir, long events, string? outcomesPath)
    {
        long held;
        using (var store = DuckDbEventStore.Open(dataDir)) held = store.Counts().Events;
        // One event is enough to skip seeding: a folder holding 3 events is timed with 3, whatever
        // --events says.
        if (held > 0)
        {
            Console.Error.WriteLine($"info: bench-dashboard: {held:N0} events already in {dataDir}; timing them as they are");
            return held;
        }
        var path = outcomesPath ?? LevelOutcomes.Find();
        if (path is null)
        {
            Console.Error.WriteLine($"error: bench-dashboard: no {LevelOutcomes.DefaultPath}; it is measured from the game by: {LevelOutcomes.RebuildCommand}");
            return -1;
        }
        // The repository's experiments, looked for from the working folder up as the service does.
        IReadOnlyList<Experiment> experiments = [];
        // The nearest experiments file wins. Reaching the root without one leaves the list empty,
        // and seeding goes on without experiments.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "studio", "experiments.json");
            if (!File.Exists(file)) continue;
            experiments = ExperimentFile.Parse(File.ReadAllText(file)).All;
            break;
        }
        using var connection = new DuckDBConnection($"Data Source={Path.Combine(dataDir, DuckDbEventStore.FileName)}");
        connection.Open();
        // The player count is set to its maximum so that maxEvents is the limit that matters, and
        // the seed is the same for each run.
        var seeded = BulkSeed.Run(connection, LevelOutcomes.Load(path), experiments, players: int.MaxValue, days: 28, seed: 1,
                                  maxEvents: events, effects: [], Console.Error);
        Console.WriteLine(JsonSerializer.Serialize(new { seeded = seeded.Events, players = seeded.Players, seconds = Math.Round(seeded.Elapsed.TotalSeconds, 1) }, StudioWire.Json));
        return seeded.Events;
    }

    static async Task Time(string dataDir, int runs, long events)
    {
        var app = StudioApp.Build(["--data-dir", dataDir, "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"]);
        StudioApp.Prepare(app);
        await app.StartAsync();
        try
        {
            // Port 0 lets the system choose a free port, so the real address is known only after
            // StartAsync.
            var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            using var http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromMinutes(2) };
            foreach (var path in Paths)
            {
                // An untimed request first, so that the page's first-call costs stay out of the
                // figures.
                using (var warm = await http.GetAsync(path)) warm.EnsureSuccessStatusCode();
                var times = new List<double>();
                string? timing = null;
                for (var i = 0; i < runs; i++)
                {
                    var watch = Stopwatch.StartNew();
                    using var response = await http.GetAsync(path);
                    await response.Content.ReadAsByteArrayAsync();
                    // Taken once the whole body has been read and before the status check.
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    response.EnsureSuccessStatusCode();
                    // Each run overwrites the last, so the printed value is the latest one
                    // received; if none came it stays null and the JSON leaves it out.
                    if (response.Headers.TryGetValues("Server-Timing", out var values)) timing = string.Join(", ", values);
                }
                times.Sort();
                // With an even number of runs this takes the upper middle: 4 runs give index 2,
                // the third fastest. Run only lets through a count above zero, so the list is not
                // empty.
                Console.WriteLine(JsonSerializer.Serialize(new { page = path, events, median_ms = Math.Round(times[times.Count / 2], 1), max_ms = Math.Round(times[^1], 1), last_statements = timing }, StudioWire.Json));
            }
        }
        finally
        {
            // The service has to let go of the store before Run deletes a temporary folder.
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}

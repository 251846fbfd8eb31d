/*
 * Plays simulated players one at a time and appends their events to the events table, then derives
 * the exposures table from it with one query per experiment. The appender must be closed before
 * those queries run, since they read the rows it wrote. The connection belongs to the caller and
 * stays open.
 */
using System.Diagnostics;
using DuckDB.NET.Data;
using Updraft.Services.Studio;

namespace Updraft.Studio.Simulation;

/// <summary>
/// Fills a store straight through DuckDB's appender with the same simulated players `simulate` sends
/// over HTTP (same model, same seed, same variants by the bucket hash): the bench's way to millions of
/// events in a minute, not a way to test ingestion.
/// </summary>
public static class BulkSeed
{
    public sealed record Result(long Players, long Events, TimeSpan Elapsed);

    public static Result Run(DuckDBConnection connection, LevelOutcomes outcomes, IReadOnlyList<Experiment> experiments,
                             int players, int days, int seed, long maxEvents, IReadOnlyList<Effect> effects, TextWriter? progress)
    {
        var watch = Stopwatch.StartNew();
        var model = new PlayerModel(outcomes, effects);
        // Midnight UTC, set so that today is the last day: with days 7 on 10 March, play starts on
        // 4 March.
        var start = new DateTimeOffset(DateTime.UtcNow.Date, TimeSpan.Zero).AddDays(-days + 1);
        var received = DateTimeOffset.UtcNow;
        long events = 0;
        var made = 0;
        var buffer = new List<SimEvent>(512);
        // Disposing the appender at the end of this block writes out the rows it still buffers.
        using (var appender = connection.CreateAppender("events"))
        {
            // The limit is tested between players, so nobody's history is cut short and the total
            // can pass it: at 95 of 100 events, a player with 20 more brings it to 115.
            for (var i = 0; i < players && events < maxEvents; i++)
            {
                var (installId, platform, version) = PlayerModel.Install(seed, i);
                // Capture and tracker are made anew per player, so no assignment or exposure
                // carries over to the next install.
                var capture = new ExposureCapture();
                var tracker = new ExposureTracker(capture);
                tracker.Assign(experiments.Where(e => e.Running).Select(e => (e, v: e.Assign(installId)))
                    .Where(p => p.v is not null).Select(p => new Assignment(p.e.Key, p.v!.Name, p.v.Value)));
                buffer.Clear();
                model.Play(seed, i, start, days, tracker, capture, buffer);
                long seq = 0;
                foreach (var e in buffer)
                {
                    var row = appender.CreateRow();
                    // The appender fills columns by position, so this order must match the events
                    // table. The ids take their time part from the event but the rest is random,
                    // so they differ between runs with the same seed.
                    row.AppendValue(Guid.CreateVersion7(e.Time))
                       .AppendValue(installId)
                       .AppendValue(e.SessionId.ToString("N"))
                       .AppendValue(seq++)
                       .AppendValue(e.Time)
                       .AppendValue(received)
                       .AppendValue(e.Name)
                       .AppendValue(e.Params ?? "{}")
                       .AppendValue(platform)
                       .AppendValue(version)
                       .EndRow();
                }
                events += buffer.Count;
                made++;
                if (progress is not null && made % 10_000 == 0)
                    progress.WriteLine($"seed: {made:N0} players, {events:N0} events, {watch.Elapsed.TotalSeconds:0.0} s");
            }
        }
        // The service keeps every install's first exposure per experiment beside the events; so does this.
        foreach (var experiment in experiments)
        {
            using var command = connection.CreateCommand();
            // An install exposed to A at 10:00 and B at 12:00 gets one row, with A and 10:00. The
            // query reads the whole events table, including rows from before this run, and a
            // conflicting row already in exposures is kept.
            command.CommandText = """
                INSERT INTO exposures
                SELECT $1, $2, install_id, arg_min((params->>'variant'), client_time), min(client_time), $3
                FROM events WHERE name = 'exposure' AND (params->>'experiment') = $1 GROUP BY install_id
                ON CONFLICT DO NOTHING
                """;
            command.Parameters.Add(new DuckDBParameter(experiment.Key));
            command.Parameters.Add(new DuckDBParameter(experiment.Seed));
            command.Parameters.Add(new DuckDBParameter(received));
            command.ExecuteNonQuery();
        }
        return new Result(made, events, watch.Elapsed);
    }
}

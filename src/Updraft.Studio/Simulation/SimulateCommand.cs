/*
 * Generates the play of many virtual players and delivers it to a studio service through the
 * client's own outbox and uploader. Run parses the arguments, loads the measured level outcomes
 * and passes both to Simulate, which runs Player for each index in parallel and adds up the
 * results. Player has a fixed order: fetch the config, give the tracker its assignments, let
 * PlayerModel produce the events, drop the skewed exposures, append the rest to the outbox, flush.
 * Players share one model and one client; the tracker, capture, outbox and random sources are made
 * per player, so scheduling does not change what a player does.
 */
using System.Diagnostics;
using System.Globalization;
using Updraft.Services.Studio;
using Updraft.Studio.Access;

namespace Updraft.Studio.Simulation;

/// <summary>
/// <c>simulate --studio URL --players N --days D [--seed S] [--effect e:v:metric:size]... [--skew e:v:share]...</c>:
/// virtual players against a running service through the game's own client side. Each one fetches its
/// config (its variants), has its exposures sent by the game's exposure tracker the first time a
/// variant's value is used, puts its events in an outbox of its own (SQLite, as on a phone) and has the
/// game's uploader send them in batches until the service has answered for every one. Only the clock
/// differs: the model stamps each event with its simulated time over the last D days.
/// </summary>
public static class SimulateCommand
{
    const string Usage = "usage: simulate --studio URL --players N --days D [--seed S] [--effect experiment:variant:metric:size]... "
                         + "[--skew experiment:variant:share]... [--outcomes FILE] [--parallel N]";

    public sealed record Options(Uri Studio, int Players, int Days, int Seed, IReadOnlyList<Effect> Effects, IReadOnlyList<Skew> Skews,
                                 string? OutcomesPath, int Parallel, string IngestKey);

    /// <summary>
    /// Players counts those that ran to the end. Exposures is keyed "experiment:variant" and counts
    /// what was put in an outbox; those dropped by a skew are only in ExposuresLost. Remaining is
    /// what the outboxes still held after the last flush, and it decides the exit code.
    /// </summary>
    public sealed record Summary(int Players, long Events, long Stored, long Duplicates, long Rejected, long Remaining,
                                 IReadOnlyDictionary<string, long> Exposures, long ExposuresLost, double Seconds);

    /// <summary>
    /// Returns 2 for bad arguments, 1 when the outcomes cannot be found or loaded or when events
    /// are left undelivered, and 0 otherwise.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"simulate: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var path = options.OutcomesPath ?? LevelOutcomes.Find();
        if (path is null)
        {
            Console.Error.WriteLine($"error: simulate: no {LevelOutcomes.DefaultPath} here or above; it is measured from the game by: {LevelOutcomes.RebuildCommand}");
            return 1;
        }
        LevelOutcomes outcomes;
        try
        {
            outcomes = LevelOutcomes.Load(path);
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            Console.Error.WriteLine($"error: simulate: {e.Message}");
            return 1;
        }
        Console.WriteLine($"info: simulate: {options.Players:N0} players over {options.Days} days against {options.Studio}, seed {options.Seed}, outcomes from {path}");
        foreach (var effect in options.Effects)
            Console.WriteLine($"info: planted: {effect.Experiment}:{effect.Variant} {effect.Metric} {effect.Size:+0.###;-0.###}");
        foreach (var skew in options.Skews)
            Console.WriteLine($"info: planted: {skew.Experiment}:{skew.Variant} loses {skew.Share:P0} of its exposures before they are sent");
        var summary = await Simulate(options, outcomes, line => Console.WriteLine(line));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"info: simulate done: {summary.Players:N0} players, {summary.Events:N0} events sent ({summary.Stored:N0} stored, {summary.Duplicates:N0} already stored, {summary.Rejected:N0} refused, {summary.Remaining:N0} not delivered) in {summary.Seconds:0.0} s ({summary.Events / Math.Max(0.001, summary.Seconds):N0} events/s)"));
        foreach (var (variant, n) in summary.Exposures.OrderBy(p => p.Key, StringComparer.Ordinal))
            Console.WriteLine($"info: exposures sent: {variant} {n:N0}");
        if (options.Skews.Count > 0) Console.WriteLine($"info: exposures lost to the planted skew: {summary.ExposuresLost:N0}");
        // Refused events do not fail the run, because the service has answered for them; only
        // events still waiting in an outbox do.
        return summary.Remaining == 0 ? 0 : 1;
    }

    /// <summary>
    /// Throws FormatException for bad input, which Run turns into the usage text. A repeated option
    /// overwrites its earlier value, except --effect and --skew, which accumulate.
    /// </summary>
    public static Options Parse(string[] args)
    {
        Uri? studio = null;
        // Zero marks players and days as not given, which works because Count refuses zero. The 2
        // to 16 clamp applies only to the default parallelism; a --parallel value is taken as it
        // is.
        int players = 0, days = 0, seed = 1, parallel = Math.Clamp(Environment.ProcessorCount, 2, 16);
        string? outcomes = null;
        var effects = new List<Effect>();
        var skews = new List<Skew>();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then lands on the next option. At the
            // end of the array i has not moved yet, so the message names the option that lacks its
            // value.
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            int Count(string name)
            {
                var text = Next();
                return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
                    ? n : throw new FormatException($"{name} wants a positive whole number, got \"{text}\"");
            }
            switch (args[i])
            {
                case "--studio":
                    var url = Next();
                    studio = Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https"
                        ? u : throw new FormatException($"--studio wants an http(s) address, got \"{url}\"");
                    break;
                case "--players": players = Count("--players"); break;
                case "--days": days = Count("--days"); break;
                case "--parallel": parallel = Count("--parallel"); break;
                case "--seed":
                    var s = Next();
                    seed = int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException($"--seed wants a whole number, got \"{s}\"");
                    break;
                case "--effect": effects.Add(Effect.Parse(Next())); break;
                case "--skew": skews.Add(Skew.Parse(Next())); break;
                case "--outcomes": outcomes = Next(); break;
                default: throw new FormatException($"unknown option {args[i]}");
            }
        }
        if (studio is null) throw new FormatException("--studio URL is needed");
        if (players == 0 || days == 0) throw new FormatException("--players and --days are needed");
        var key = Environment.GetEnvironmentVariable(StudioOptions.IngestKeyVariable) is { Length: > 0 } k ? k : StudioKeys.DevelopmentIngestKey;
        return new Options(studio, players, days, seed, effects, skews, outcomes, parallel, key);
    }

    public static async Task<Summary> Simulate(Options options, LevelOutcomes outcomes, Action<string>? progress, CancellationToken cancel = default)
    {
        var watch = Stopwatch.StartNew();
        var model = new PlayerModel(outcomes, options.Effects);
        // Midnight UTC of the first simulated day, placed so that the last day is today: with 7
        // days the start is 6 days ago, and day index 6 is the current date.
        var start = new DateTimeOffset(DateTime.UtcNow.Date, TimeSpan.Zero).AddDays(-options.Days + 1);
        // The outboxes are thrown away after each player: in memory-backed storage when the machine has
        // it, so the phones' disks are not what the run measures.
        var folder = Directory.Exists("/dev/shm")
            ? Directory.CreateDirectory(Path.Combine("/dev/shm", "updraft-simulate-" + Guid.NewGuid().ToString("N")))
            : Directory.CreateTempSubdirectory("updraft-simulate-");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        using var client = new StudioClient(options.Studio, options.IngestKey, http);
        // The parallel players add to these totals, so each update goes through Interlocked. The
        // plain reads in the final summary are sound because every player has finished by then.
        long events = 0, stored = 0, duplicates = 0, rejected = 0, remaining = 0, lost = 0;
        var exposures = new System.Collections.Concurrent.ConcurrentDictionary<string, long>();
        var done = 0;
        // The callback runs on a pool thread while players are still adding, hence the Volatile
        // and Interlocked reads.
        using var ticker = new Timer(_ => progress?.Invoke(string.Create(CultureInfo.InvariantCulture,
            $"info: simulate: {Volatile.Read(ref done):N0} / {options.Players:N0} players, {Interlocked.Read(ref events):N0} events sent, {watch.Elapsed.TotalSeconds:0} s")),
            null, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(2));
        try
        {
            // An exception in one player cancels the token for the others and comes out of this
            // await, so a single player without a config ends the whole run with no summary.
            await Parallel.ForEachAsync(Enumerable.Range(0, options.Players), new ParallelOptions { MaxDegreeOfParallelism = options.Parallel, CancellationToken = cancel },
                async (index, token) =>
                {
                    var player = await Player(options, model, client, start, index, folder.FullName, token);
                    Interlocked.Add(ref events, player.Sent);
                    Interlocked.Add(ref stored, player.Stored);
                    Interlocked.Add(ref duplicates, player.Duplicates);
                    Interlocked.Add(ref rejected, player.Rejected);
                    Interlocked.Add(ref remaining, player.Remaining);
                    Interlocked.Add(ref lost, player.Lost);
                    foreach (var name in player.Exposed) exposures.AddOrUpdate(name, 1, (_, n) => n + 1);
                    Interlocked.Increment(ref done);
                });
        }
        finally
        {
            // A folder that cannot be removed must not replace the summary, or an exception
            // already on its way out.
            try
            {
                folder.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return new Summary(done, events, stored, duplicates, rejected, remaining, exposures.ToDictionary(), lost, watch.Elapsed.TotalSeconds);
    }

    sealed record PlayerResult(long Sent, long Stored, long Duplicates, long Rejected, long Remaining, long Lost, List<string> Exposed);

    static async Task<PlayerResult> Player(Options options, PlayerModel model, StudioClient client, DateTimeOffset start, int index, string folder, CancellationToken cancel)
    {
        // Derived from seed and index alone, so running the same seed again presents the same
        // installs to the service. The id is plain hex, which also makes it usable as the file
        // name below.
        var (installId, platform, version) = PlayerModel.Install(options.Seed, index);
        var path = Path.Combine(folder, installId + ".sqlite");
        try
        {
            using var outbox = new Outbox(path, capacity: 1_000_000);
            // Any status but Fresh counts as no answer and is tried again; only when Retry gives
            // up does the null become an exception.
            var config = await Retry(async () =>
            {
                var fetch = await client.FetchConfigAsync(installId, null, cancel);
                return fetch.Status == ConfigStatus.Fresh ? fetch.Config : null;
            }, cancel) ?? throw new IOException($"the studio at {options.Studio} gave no config");

            var capture = new ExposureCapture();
            var tracker = new ExposureTracker(capture);
            // Must come before Play, which reads the assignments from the tracker at its start to
            // choose the gameplay variant, the interstitial gap and the effects that apply.
            tracker.Assign(StudioAssignments.For(config, installId), outbox.Exposures());
            var simulated = new List<SimEvent>(256);
            model.Play(options.Seed, index, start, options.Days, tracker, capture, simulated);

            // A broken client: that share of one variant's exposures never reaches the outbox.
            var random = new System.Random(PlayerModel.Mix(options.Seed, index, 53));
            // The skew draws use a random source with its own salt, so planting a skew removes
            // exposures without altering the levels, ads or sessions of the same seed.
            var entries = new List<OutboxEntry>(simulated.Count);
            var exposed = new List<string>();
            long lost = 0;
            foreach (var e in simulated)
            {
                if (e.Name == StudioEvents.Exposure && ExposureOf(e.Params) is var (experiment, variant))
                {
                    // Only the first skew that matches the pair is used. With a share of 0.2 a
                    // draw of 0.15 drops the exposure and 0.35 keeps it; 0 drops none and 1 drops
                    // all.
                    var skew = options.Skews.FirstOrDefault(s => s.Experiment == experiment && s.Variant == variant);
                    if (skew is not null && random.NextDouble() < skew.Share)
                    {
                        lost++;
                        continue;
                    }
                    exposed.Add(experiment + ":" + variant);
                }
                // A version 7 id carries the simulated time in its leading bits and random bits
                // after it, so a second run of the same seed makes new event ids.
                entries.Add(new OutboxEntry(Guid.CreateVersion7(e.Time), installId, e.SessionId.ToString("D"), e.Time, e.Name, e.Params));
            }
            outbox.Append(entries);

            using var uploader = new StudioUploader(outbox, client, new UploaderOptions
            {
                Platform = platform,
                AppVersion = version,
                BatchSize = StudioLimits.MaxEventsPerBatch,
                MayUpload = () => true,
            });
            FlushResult? flush = null;
            int sent = 0, ok = 0, dup = 0, bad = 0;
            // Flushes until the outbox is empty, at most 8 times, with waits doubling from 200 ms
            // to 25.6 s, 51 s in all. The counts add up over the attempts, while Remaining is
            // taken from the last flush only.
            for (var attempt = 0; attempt < 8; attempt++)
            {
                flush = await uploader.FlushAsync(cancel);
                sent += flush.Sent;
                ok += flush.Stored;
                dup += flush.Duplicates;
                bad += flush.Rejected;
                if (flush.Remaining == 0) break;
                await Task.Delay(TimeSpan.FromMilliseconds(200 << attempt), cancel);
            }
            return new PlayerResult(sent, ok, dup, bad, flush?.Remaining ?? 0, lost, exposed);
        }
        finally
        {
            // The outbox is disposed on leaving the try block, so the database is closed before
            // its files go. SQLite may leave the companion files or not, and File.Delete accepts a
            // missing file.
            foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
                File.Delete(file);
        }
    }

    /// <summary>
    /// Null from the call means try again, whereas an exception passes straight through. The wait
    /// also follows the eighth failure, so giving up takes 51 s plus the calls themselves.
    /// </summary>
    static async Task<T?> Retry<T>(Func<Task<T?>> call, CancellationToken cancel) where T : class
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            if (await call() is { } answer) return answer;
            await Task.Delay(TimeSpan.FromMilliseconds(200 << attempt), cancel);
        }
        return null;
    }

    /// <summary>
    /// Null when there is no JSON or either property is missing; the caller's pattern then fails,
    /// and the event is sent without being subject to a skew or counted as an exposure.
    /// </summary>
    static (string, string)? ExposureOf(string? json)
    {
        if (json is null) return null;
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.TryGetProperty("experiment", out var e) && doc.RootElement.TryGetProperty("variant", out var v)
            ? (e.GetString() ?? "", v.GetString() ?? "") : null;
    }
}

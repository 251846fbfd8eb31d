using System.Globalization;
using Updraft.Services.Studio;

namespace Updraft.Studio.Simulation;

/// <summary>An event a simulated player produces, before any client has seen it.</summary>
public readonly record struct SimEvent(DateTimeOffset Time, Guid SessionId, string Name, string? Params);

/// <summary>What `--effect` plants: one variant's metric raised or lowered by a relative size.</summary>
public sealed record Effect(string Experiment, string Variant, string Metric, double Size)
{
    /// <summary>The metrics an effect can move: the experiment page's keys.</summary>
    public static readonly string[] Metrics = ["level5_completion", "level10_completion", "levels_completed", "interstitials", "d1_retention"];

    public static Effect Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 4 || !double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= -1)
            throw new FormatException($"--effect wants experiment:variant:metric:size (size a fraction above -1, e.g. 0.1), got \"{text}\"");
        if (!Metrics.Contains(parts[2]))
            throw new FormatException($"--effect: unknown metric \"{parts[2]}\" (one of {string.Join(", ", Metrics)})");
        return new Effect(parts[0], parts[1], parts[2], size);
    }
}

/// <summary>What `--skew` plants: that share of one variant's exposures lost before they are sent.</summary>
public sealed record Skew(string Experiment, string Variant, double Share)
{
    public static Skew Parse(string text)
    {
        var parts = text.Split(':');
        if (parts.Length != 3 || !double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var share) || share is < 0 or > 1)
            throw new FormatException($"--skew wants experiment:variant:share (share from 0 to 1), got \"{text}\"");
        return new Skew(parts[0], parts[1], share);
    }
}

/// <summary>Takes the exposures an <see cref="ExposureTracker"/> sends, for the model to stamp with its own time.</summary>
public sealed class ExposureCapture : IExposureSink
{
    readonly List<(string Experiment, string Variant)> taken = [];

    public bool Recording => true;

    public void Exposure(string experiment, string variant) => taken.Add((experiment, variant));

    public List<(string Experiment, string Variant)> Take()
    {
        var list = taken.ToList();
        taken.Clear();
        return list;
    }
}

/// <summary>
/// The simulated player. Levels cannot be failed, so the only choices are to go on or to stop, and
/// both follow the play the game measured:
/// <list type="bullet">
/// <item>During a level the player closes the game with probability 3% plus 0.2% per second the play
/// runs over the level's mean time; the level stays started, not completed.</item>
/// <item>After a level the player plays the next one in the same session with probability
/// 0.72 × √(multiplier ÷ the level's mean multiplier) less 0.3% per second over the level's mean
/// time, between 0.35 and 0.95: a good finish keeps them, a slow level tires them.</item>
/// <item>On each later day the player comes back with probability 0.45 × d^−0.4 (day d after the
/// install; 45% on day 1, about 21% on day 7) times their engagement, the mean multiplier they have
/// reached over the table's mean (held between 0.6 and 1.5). An active day has one session, and a
/// second with probability 0.3.</item>
/// <item>After each completed level from level 3 on, an interstitial is offered when the player's
/// gap (the `interstitial_gap` value, 15 s by default) has passed since the last one; 60% are shown.
/// A rewarded ad is watched after 10% of levels; a banner shows once a session. Each paid ad sends
/// its revenue (USD: interstitial 0.012, rewarded 0.025, banner 0.0008, ±50%).</item>
/// <item>The first time a variant's value is used in play the player sends its exposure: the
/// gameplay variant and other settings at the first level start, the interstitial gap at the first
/// interstitial offered.</item>
/// </list>
/// An effect scales one of these knobs for its variant: the stop chance after a level (by 1 − size,
/// for the level metrics), the day-1 return (by 1 + size) or the interstitial show rate (by 1 + size).
/// The metric moves by roughly, not exactly, that size.
/// </summary>
public sealed class PlayerModel(LevelOutcomes outcomes, IReadOnlyList<Effect> effects)
{
    public const string GameplayVariant = "gameplay_variant";
    public const string InterstitialGap = "interstitial_gap";
    public const double DefaultInterstitialGap = 15;
    const int MaxLevelsPerSession = 25;

    static readonly string[] Platforms = ["Android", "iOS"];
    static readonly string[] Versions = ["1.4.0", "1.5.0"];

    /// <summary>A player's install: its id, platform and app version, from the run's seed and the player's number.</summary>
    public static (string InstallId, string Platform, string AppVersion) Install(int seed, int index)
    {
        var random = new System.Random(Mix(seed, index, 17));
        var id = new Guid(Bytes(random)).ToString("N");
        return (id, random.NextDouble() < 0.6 ? Platforms[0] : Platforms[1], random.NextDouble() < 0.7 ? Versions[0] : Versions[1]);
    }

    /// <summary>
    /// Every event of one player over the run, in time order. The tracker holds what the config gave
    /// the player (its assignments) and sends each exposure the first time that value is used in play,
    /// exactly as the game's does; the capture hands those exposures back to be stamped here.
    /// </summary>
    public void Play(int seed, int index, DateTimeOffset start, int days, ExposureTracker tracker, ExposureCapture capture, List<SimEvent> into)
    {
        var random = new System.Random(Mix(seed, index, 31));
        var assignments = tracker.Assignments;
        var gameplay = tracker.ValueFor(GameplayVariant) ?? "OG";
        var gap = double.TryParse(tracker.ValueFor(InterstitialGap), NumberStyles.Float, CultureInfo.InvariantCulture, out var g) ? g : DefaultInterstitialGap;
        var stopScale = 1.0;
        var d1Scale = 1.0;
        var interstitialScale = 1.0;
        foreach (var effect in effects)
        {
            if (!assignments.Any(a => a.Key == effect.Experiment && a.Variant == effect.Variant)) continue;
            switch (effect.Metric)
            {
                case "d1_retention": d1Scale *= 1 + effect.Size; break;
                case "interstitials": interstitialScale *= 1 + effect.Size; break;
                default: stopScale *= 1 - effect.Size; break;
            }
        }

        var installDay = random.Next(days);
        var level = 1;
        double multiplierSum = 0;
        var levelsPlayed = 0;
        var firstSession = true;

        for (var day = installDay; day < days; day++)
        {
            var sinceInstall = day - installDay;
            if (sinceInstall > 0)
            {
                var engagement = levelsPlayed > 0 ? Math.Clamp(multiplierSum / levelsPlayed / outcomes.MeanMultiplier, 0.6, 1.5) : 0.6;
                var back = 0.45 * Math.Pow(sinceInstall, -0.4) * engagement * (sinceInstall == 1 ? d1Scale : 1);
                if (random.NextDouble() >= Math.Min(0.95, back)) continue;
            }
            var sessions = random.NextDouble() < 0.3 ? 2 : 1;
            var clock = start.AddDays(day).AddHours(8 + random.NextDouble() * 6);
            for (var s = 0; s < sessions; s++)
            {
                var session = new Guid(Bytes(random));
                var t = 0.0; // seconds into the session
                var lastInterstitial = double.NegativeInfinity;
                void Emit(string name, string? json) => into.Add(new SimEvent(clock.AddSeconds(t), session, name, json));
                void Use(string key, string value)
                {
                    if (!tracker.Used(key, value)) return;
                    foreach (var (experiment, variant) in capture.Take()) Emit(StudioEvents.Exposure, Json.Exposure(experiment, variant));
                }

                Emit(StudioEvents.SessionStart, null);
                if (firstSession)
                {
                    Emit(StudioEvents.Consent, """{"analytics":true,"ads":true}""");
                    firstSession = false;
                }
                t += 2;
                Emit(StudioEvents.AdShown, """{"format":"banner","unit":"banner_main"}""");
                Emit(StudioEvents.AdRevenue, Revenue("banner", "banner_main", 0.0008, random));

                for (var played = 0; played < MaxLevelsPerSession; played++)
                {
                    foreach (var assignment in assignments)
                        if (assignment.Key != InterstitialGap) Use(assignment.Key, assignment.Value);
                    Emit(StudioEvents.LevelStart, Json.Level(level));
                    var outcome = outcomes.Draw(gameplay, level, random);
                    var (meanMultiplier, meanSeconds) = outcomes.LevelMeans(level);
                    if (random.NextDouble() < 0.03 + 0.002 * Math.Max(0, outcome.Seconds - meanSeconds))
                    {
                        // Closed the game mid-level: started, never completed; back at this level next time.
                        t += outcome.Seconds * random.NextDouble();
                        break;
                    }
                    t += outcome.Seconds;
                    Emit(StudioEvents.LevelComplete, Json.Complete(level, outcome));
                    multiplierSum += outcome.Multiplier;
                    levelsPlayed++;
                    level++;
                    t += 2;

                    if (level > 3 && t - lastInterstitial >= gap)
                    {
                        Use(InterstitialGap, gap.ToString(CultureInfo.InvariantCulture));
                        if (random.NextDouble() < Math.Min(1, 0.6 * interstitialScale))
                        {
                            Emit(StudioEvents.AdShown, """{"format":"interstitial","unit":"inter_main"}""");
                            Emit(StudioEvents.AdRevenue, Revenue("interstitial", "inter_main", 0.012, random));
                            t += 5 + random.NextDouble() * 10;
                            Emit(StudioEvents.AdClosed, """{"format":"interstitial","unit":"inter_main"}""");
                            lastInterstitial = t;
                        }
                    }
                    if (random.NextDouble() < 0.10)
                    {
                        Emit(StudioEvents.AdShown, """{"format":"rewarded","unit":"rewarded_main"}""");
                        t += 30;
                        Emit(StudioEvents.AdClosed, """{"format":"rewarded","unit":"rewarded_main"}""");
                        Emit(StudioEvents.AdRevenue, Revenue("rewarded", "rewarded_main", 0.025, random));
                    }

                    var goOn = 0.72 * Math.Sqrt(Math.Max(0, outcome.Multiplier) / Math.Max(0.01, meanMultiplier))
                               - 0.003 * Math.Max(0, outcome.Seconds - meanSeconds);
                    goOn = Math.Clamp(goOn, 0.35, 0.95);
                    var stop = Math.Clamp((1 - goOn) * stopScale, 0, 1);
                    if (random.NextDouble() < stop) break;
                    t += 1;
                }
                clock = clock.AddSeconds(t).AddHours(1 + random.NextDouble() * 5);
            }
        }
    }

    static string Revenue(string format, string unit, double mean, System.Random random) =>
        string.Create(CultureInfo.InvariantCulture,
            $$"""{"format":"{{format}}","unit":"{{unit}}","revenue":{{mean * (0.5 + random.NextDouble()):0.######}},"currency":"USD"}""");

    // HashCode is salted per process; a run's seed has to give the same players every time.
    internal static int Mix(int seed, int index, int salt)
    {
        var h = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)(uint)index * 0xC2B2AE3D27D4EB4FUL ^ (ulong)salt;
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        return (int)(h & 0x7FFFFFFF);
    }

    static byte[] Bytes(System.Random random)
    {
        var bytes = new byte[16];
        random.NextBytes(bytes);
        return bytes;
    }

    static class Json
    {
        public static string Exposure(string experiment, string variant) =>
            $$"""{"experiment":{{System.Text.Json.JsonSerializer.Serialize(experiment)}},"variant":{{System.Text.Json.JsonSerializer.Serialize(variant)}}}""";

        public static string Level(int level) => string.Create(CultureInfo.InvariantCulture, $$"""{"level":{{level}}}""");

        public static string Complete(int level, LevelOutcome outcome) => string.Create(CultureInfo.InvariantCulture,
            $$"""{"level":{{level}},"seconds":{{outcome.Seconds:0.###}},"balls":{{outcome.BallsAtPit}},"multiplier":{{outcome.Multiplier:0.###}}}""");
    }
}

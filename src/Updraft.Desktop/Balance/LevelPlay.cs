using System.Text.Json;
using Updraft.Engine.Physics;
using Updraft.Game;

namespace Updraft.Desktop.Balance;

/// <summary>
/// One play of one level under the headless host, in a process of its own (the game's static
/// state allows one boot at a time): starts the game at the level, lets the built-in player play it
/// with a strategy, and prints the outcome as one JSON line.
/// </summary>
public static class LevelPlay
{
    /// <summary>Game seconds after which a level that has not completed counts as not finishing.</summary>
    public const float TimeLimit = 180f;
    public const string Prefix = "balance-run: ";
    /// <summary>Ball pairs as the game ships them, or as the engine handles them by itself.</summary>
    public const string Thinned = "thinned", EngineDefault = "default";
    /// <summary>The stored A/B value that picks the gameplay variant, as a kept setting holds it.</summary>
    public const string VariantKey = "AB_KEY_gameplay_variant";
    public static readonly string[] Variants = ["OG", "OnlyGate", "NoGate"];

    public static int Run(int level, string strategyName, string? contentRoot, Action<string>? trace = null, string contacts = Thinned, string? variant = null)
    {
        if (BotStrategy.Parse(strategyName) is not { } strategy)
        {
            Console.Error.WriteLine($"error: unknown strategy '{strategyName}'");
            return ExitCode.BadArguments;
        }
        if (contacts is not (Thinned or EngineDefault) || variant is not null && !Variants.Contains(variant))
        {
            Console.Error.WriteLine(contacts is not (Thinned or EngineDefault)
                ? $"error: --contacts must be {Thinned} or {EngineDefault}"
                : $"error: --variant must be one of {string.Join(", ", Variants)}");
            return ExitCode.BadArguments;
        }
        PhysicsSettings.ThinBallPairs = contacts == Thinned;
        var data = Directory.CreateTempSubdirectory("updraft-balance-");
        try
        {
            using (var db = LocalDatabase.Open(data.FullName))
            {
                var prefs = new SqlitePreferenceStore(db);
                prefs.Write(GameManager.LEVEL, PrefKind.Int, level);
                // The variant reaches the game as a player's kept A/B value would: through the stored preferences.
                if (variant != null) prefs.Write(VariantKey, PrefKind.String, variant);
            }
            var boot = GameBoot.Options(data.FullName, headless: true);
            boot.ContentRoot = contentRoot;
            // Why a strategy ended where it did: the same gate and pickup lines as --trace.
            using var traceLines = trace != null ? HostTrace.Attach(trace) : null;
            using var app = App.Boot(boot);
            var probe = new LevelProbe();
            var host = new HeadlessHost(app) { Input = new AutoplayBot { Strategy = strategy } };
            host.Loop.AfterFrame = probe.Observe;
            host.RunUntil(() => probe.Done || Time.GameTime > TimeLimit, int.MaxValue);
            var problem = Time.GameTime > TimeLimit ? $"not complete after {TimeLimit:0} s" : null;
            var run = LevelRun.Of(level, strategyName, probe.Seen(), problem).WithRide(probe.Ride, contacts) with { Variant = variant, LevelSeconds = probe.SecondsToComplete };
            Console.Out.WriteLine(Prefix + JsonSerializer.Serialize(run));
            return ExitCode.Done;
        }
        catch (ContentException e)
        {
            foreach (var p in e.Problems) Console.Error.WriteLine($"error: {p}");
            return ExitCode.BadContent;
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }
}

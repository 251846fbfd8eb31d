using System.Text.Json;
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

    public static int Run(int level, string strategyName, string? contentRoot, Action<string>? trace = null)
    {
        if (BotStrategy.Parse(strategyName) is not { } strategy)
        {
            Console.Error.WriteLine($"error: unknown strategy '{strategyName}'");
            return ExitCode.BadArguments;
        }
        var data = Directory.CreateTempSubdirectory("updraft-balance-");
        try
        {
            using (var db = LocalDatabase.Open(data.FullName))
                new SqlitePreferenceStore(db).Write(GameManager.LEVEL, PrefKind.Int, level);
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
            Console.Out.WriteLine(Prefix + JsonSerializer.Serialize(LevelRun.Of(level, strategyName, probe.Seen(), problem)));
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

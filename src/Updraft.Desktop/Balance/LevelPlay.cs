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

    public static int Run(int level, string strategyName, string? contentRoot, bool trace = false)
    {
        if (BotStrategy.Parse(strategyName) is not { } strategy)
        {
            Console.Error.WriteLine($"error: unknown strategy '{strategyName}'");
            return Cli.BadArguments;
        }
        var data = Directory.CreateTempSubdirectory("updraft-balance-");
        try
        {
            using (var db = LocalDatabase.Open(data.FullName))
                new SqlitePreferenceStore(db).Write(GameManager.LEVEL, PrefKind.Int, level);
            var boot = GameBoot.Options(data.FullName, headless: true);
            boot.ContentRoot = contentRoot;
            // Why a strategy ended where it did: the same gate and pickup lines as --trace.
            using var traceLines = trace ? HostTrace.Attach(ConsoleLog.Trace) : null;
            using var app = App.Boot(boot);
            var probe = new LevelProbe();
            var host = new HeadlessHost(app) { Input = new AutoplayBot { Strategy = strategy } };
            string? problem = null;
            while (!probe.Done)
            {
                host.Step();
                probe.Observe();
                if (Time.GameTime > TimeLimit)
                {
                    problem = $"not complete after {TimeLimit:0} s";
                    break;
                }
            }
            Console.Out.WriteLine(Prefix + JsonSerializer.Serialize(LevelRun.Of(level, strategyName, probe.Seen(), problem)));
            return Cli.Done;
        }
        catch (ContentException e)
        {
            foreach (var p in e.Problems) Console.Error.WriteLine($"error: {p}");
            return Cli.BadContent;
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }
}

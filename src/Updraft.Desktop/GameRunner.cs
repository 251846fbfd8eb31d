using System.Globalization;
using Updraft.Desktop.Input;
using Updraft.Desktop.LookDev;
using Updraft.Desktop.Window;
using Updraft.Engine.Physics;
using Updraft.Game;

namespace Updraft.Desktop;

public sealed class RunOptions
{
    public bool Headless, Autoplay, Trace, Watch, Stats;
    public int? Frames, Levels;
    public float? Seconds;
    public string? DataDir, BundleId, Screenshot, Content, Input, Record, Shots;
    /// <summary>The studio's address, "off", or none for content/app.json's.</summary>
    public string? Studio;
    public Platform? Platform;
    public IReadOnlyList<Look> Looks = [];
}

/// <summary>
/// Boots the game and runs the frame loop in a window or headless until a stop condition holds. Both hosts run
/// the one loop: headless with fixed frames and nothing drawn, the window with its clock, input and drawer.
/// </summary>
public sealed class GameRunner(RunOptions options)
{
    public int Run()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        using var sink = Log.Attach(ConsoleLog.Write);
        using var trace = options.Trace ? HostTrace.Attach(ConsoleLog.Trace) : null;
        if (PlayerInputs.Open(options.Autoplay, options.Input, options.Record, out var problem) is not { } input)
        {
            Console.Error.WriteLine($"error: {problem}");
            return ExitCode.BadArguments;
        }
        using var _ = input;
        // One window per data folder: a second copy would play on with stale values. Headless runs and the
        // picture-taking runs (tools, as the prefs and events commands are) may share it.
        var folder = options.DataDir ?? LocalDatabase.DefaultDataFolder();
        var shares = options.Headless || options.Screenshot != null || options.Shots != null;
        using var hold = shares ? null : DataFolderLock.TryTake(folder);
        if (!shares && hold == null)
        {
            Console.Error.WriteLine($"error: the data folder {Path.GetFullPath(folder)} is in use by another running copy of the game");
            return ExitCode.StoreLocked;
        }
        App app;
        try
        {
            var screen = options.Looks.Select(l => l.Screen).FirstOrDefault(s => s != null);
            var boot = GameBoot.Options(folder, options.Headless, options.Studio, screen);
            boot.Platform = options.Platform;
            boot.BundleId = options.BundleId;
            boot.ContentRoot = options.Content;
            app = App.Boot(boot);
        }
        catch (ContentException e)
        {
            foreach (var p in e.Problems) Console.Error.WriteLine($"error: {p}");
            return ExitCode.BadContent;
        }
        using (app)
        {
            if (options.Trace)
            {
                app.Runtime.Scenes.SceneLoaded += (index, name) => ConsoleLog.Trace($"scene {index} {name} loaded");
                Updraft.Engine.Audio.Sounds.Played += name => ConsoleLog.Trace($"sound {name}");
            }
            var stop = new StopRule(options, input, app);
            using var watcher = options.Watch ? new ContentWatcher(app) : null;
            var loop = new FrameLoop(app) { Input = input };
            if (watcher != null) loop.BeforeFrame = watcher.Poll;
            // The physics engine's own allocations (new contact pairs, bodies) are told apart from our layers'.
            loop.Stats.EngineBytes = () => Engine.Entities.World.Default?.GetExistingSystem<BuildPhysicsWorld>()?.PhysicsWorld.EngineAllocatedBytes ?? 0;
            using var stats = options.Stats ? new StatsReport(loop.Stats) : null;
            if (options.Headless) loop.Run(stop);
            else
            {
                if (!WindowHost.DisplayAvailable())
                {
                    Console.Error.WriteLine("error: no display to open a window on (use --headless, or run under xvfb-run)");
                    return ExitCode.BadArguments;
                }
                var fixedFrames = options.Screenshot != null || options.Shots != null || options.Input != null || options.Record != null;
                new WindowHost(app, new WindowOptions(fixedFrames, options.Screenshot, options.Shots, options.Looks))
                    .Run(loop, stop, input, watcher != null ? () => watcher.Problems : null);
            }
        }
        return ExitCode.Done;
    }
}

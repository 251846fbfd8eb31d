using System.Globalization;
using Updraft.Desktop.Window;
using Updraft.Game;
using Updraft.Desktop.Input;

namespace Updraft.Desktop;

public sealed class RunOptions
{
    public bool Headless, Autoplay, Trace, Watch;
    public int? Frames, Levels;
    public float? Seconds;
    public string? DataDir, BundleId, Screenshot, Content, Input, Record, Shots;
    /// <summary>The studio's address, "off", or none for content/app.json's.</summary>
    public string? Studio;
    public Platform? Platform;
}

/// <summary>Boots the game and runs its frame loop in a window or headless until a stop condition holds.</summary>
public sealed class GameRunner(RunOptions options)
{
    public int Run()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        using var sink = Log.Attach(ConsoleLog.Write);
        using var trace = options.Trace ? HostTrace.Attach(ConsoleLog.Trace) : null;
        if (PlayerInputs.Open(options, out var problem) is not { } input)
        {
            Console.Error.WriteLine($"error: {problem}");
            return Cli.BadArguments;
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
            return Cli.StoreLocked;
        }
        App app;
        try
        {
            var boot = GameBoot.Options(folder, options.Headless, options.Studio);
            boot.Platform = options.Platform;
            boot.BundleId = options.BundleId;
            boot.ContentRoot = options.Content;
            app = App.Boot(boot);
        }
        catch (ContentException e)
        {
            foreach (var p in e.Problems) Console.Error.WriteLine($"error: {p}");
            return Cli.BadContent;
        }
        using (app)
        {
            if (options.Trace)
            {
                app.Runtime.Scenes.SceneLoaded += (index, name) => ConsoleLog.Trace($"scene {index} {name} loaded");
                Updraft.Engine.Audio.Sounds.Played += name => ConsoleLog.Trace($"sound {name}");
            }
            var stop = new StopRule(options, input);
            using var watcher = options.Watch ? new ContentWatcher(app) : null;
            if (options.Headless) RunHeadless(app, input, stop, watcher);
            else
            {
                if (!WindowHost.DisplayAvailable())
                {
                    Console.Error.WriteLine("error: no display to open a window on (use --headless, or run under xvfb-run)");
                    return Cli.BadArguments;
                }
                new WindowHost(app, options, input, stop, watcher).Run();
            }
        }
        return Cli.Done;
    }

    static void RunHeadless(App app, PlayerInput input, StopRule stop, ContentWatcher? watcher)
    {
        var host = new HeadlessHost(app) { Input = input };
        while (!stop.Reached(host.Frame) && !app.QuitRequested)
        {
            watcher?.Poll();
            host.Step();
        }
    }
}

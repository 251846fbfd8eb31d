using System.Globalization;
using Updraft.Engine;
using Updraft.Game;

namespace Updraft.Desktop;

public sealed class RunOptions
{
    public bool Headless, Autoplay, Trace;
    public int? Frames, Levels;
    public float? Seconds;
    public string? DataDir, BundleId, Screenshot, Content, Input, Record;
    public Platform? Platform;
}

/// <summary>Boots the game and runs its frame loop in a window or headless until a stop condition holds.</summary>
public sealed class GameRunner(RunOptions options)
{
    PlayerInput? player;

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
        App app;
        try
        {
            var boot = GameBoot.Options(options.DataDir ?? Updraft.Engine.Storage.LocalDatabase.DefaultDataFolder(), options.Headless);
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
            player = input;
            if (options.Headless) RunHeadless(app, input);
            else
            {
                if (!WindowHost.DisplayAvailable())
                {
                    Console.Error.WriteLine("error: no display to open a window on (use --headless, or run under xvfb-run)");
                    return Cli.BadArguments;
                }
                new WindowHost(app, options, input).Run();
            }
        }
        return Cli.Done;
    }

    void RunHeadless(App app, PlayerInput input)
    {
        var host = new HeadlessHost(app) { Input = input };
        while (!ShouldStop(host.Frame) && !app.QuitRequested) host.Step();
    }

    /// <summary>True once a stop condition given on the command line holds.</summary>
    public bool ShouldStop(int framesRun)
    {
        if (options.Frames is int f && framesRun >= f) return true;
        if (options.Seconds is float s && Time.GameTime >= s) return true;
        if (options.Levels is int l && options.Autoplay && AutoplayBot.LevelsCompleted >= l) return true;
        // A headless replay with no other stop plays out the level it leaves, then ends.
        if (options.Headless && options.Frames == null && options.Seconds == null && player is { ReplayFinished: true })
            return LevelManager.Instance is not { } level || level.levelEnd || !level.gamePlayStarted;
        return false;
    }
}

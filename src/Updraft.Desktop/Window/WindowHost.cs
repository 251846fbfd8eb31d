using Raylib_cs;
using Updraft.Desktop.Audio;
using Updraft.Desktop.Input;
using Updraft.Desktop.LookDev;
using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Window;

/// <summary>What a window run draws and saves besides the game, and whether its frames are fixed 1/60 s steps.</summary>
public sealed record WindowOptions(bool FixedFrames, string? Screenshot = null, string? Shots = null, IReadOnlyList<Look>? Looks = null);

/// <summary>
/// The desktop host: opens a resizable portrait window showing the 1080×1920 picture letterboxed at 9:16,
/// keeps its manners, and hands the frame loop a clock, the window's input and a drawer.
/// </summary>
public sealed class WindowHost(App app, WindowOptions options)
{
    const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>Raylib crashes the process without a display, so look before opening a window.</summary>
    public static bool DisplayAvailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <param name="player">The input source whose live reading the window's mouse and keys become.</param>
    /// <param name="problems">The content's problems to show over the picture, if any.</param>
    public void Run(FrameLoop loop, IStopRule stop, PlayerInput player, Func<IReadOnlyList<string>?>? problems = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the picture is drawn and smoothed in a texture, so the window would only pay four
        // samples a pixel for the one pass that copies it in.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, app.Settings.productName);
        Raylib.SetExitKey(KeyboardKey.Null);
        var desktop = new RaylibDesktop();
        var window = DesktopWindow.Open(desktop, new RaylibAudioDevice());
        var renderer = new Renderer { FullCanvas = options.Screenshot != null };
        InstanceFeeds.Add(new EntityFeed());
        var looks = options.Looks ?? [];
        try
        {
            IFrameDrawer drawer = new PictureDrawer(app, renderer, () => window.Picture, problems);
            var shots = options.Shots != null ? new ShotPlan(options.Shots, drawer, renderer.SaveScreenshot) : null;
            drawer = shots ?? drawer;
            foreach (var look in looks)
            {
                drawer = look.Dress(drawer, renderer);
                window.Uncapped |= look.Uncapped;
            }
            var input = new WindowInput();
            player.Live = () => input.Read(window.Picture);
            loop.Clock = options.FixedFrames ? FixedClock.Instance : new WindowClock();
            loop.Drawer = drawer;
            loop.BeforeFrame += window.Frame;
            loop.Run(new WindowStop(stop, desktop, shots));
            if (options.Screenshot != null) renderer.SaveScreenshot(options.Screenshot);
            foreach (var look in looks) look.Finish();
        }
        finally
        {
            window.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The run's own stop rule, or the window closed, or the shots all taken.</summary>
    sealed class WindowStop(IStopRule stop, IDesktop desktop, ShotPlan? shots) : IStopRule
    {
        public bool Reached(int framesRun) => desktop.CloseRequested || stop.Reached(framesRun) || shots is { Finished: true };
    }
}

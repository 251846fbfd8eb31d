using Raylib_cs;
using Updraft.Services.Core;
using Updraft.Desktop.Input;
using Updraft.Desktop.LookDev;
using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Window;

/// <summary>
/// The desktop host: a resizable portrait window showing the 1080×1920 picture letterboxed at 9:16,
/// with Raylib input turned into the engine's input state.
/// </summary>
public sealed class WindowHost(App app, RunOptions options, PlayerInput player, StopRule stop, ContentWatcher? watcher = null)
{
    const int DefaultWidth = 540, DefaultHeight = 960;
    // Reused every frame; the engine and the recorder copy what they need of them.
    readonly List<Key> keys = new(), held = new();

    /// <summary>Raylib crashes the process without a display, so look before opening a window.</summary>
    public static bool DisplayAvailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the picture is drawn and smoothed in a texture, so the window would only pay four
        // samples a pixel for the one pass that copies it in.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, app.Settings.productName);
        Raylib.SetExitKey(KeyboardKey.Null);
        var desktop = DesktopWindow.Open();
        var renderer = new Renderer { FullCanvas = options.Screenshot != null };
        InstanceFeeds.Add(new EntityFeed());
        var demo = DemoStage.FromEnvironment();
        if (demo != null) renderer.OnlyUiUnder = demo.Root;
        var timer = FrameTimer.FromEnvironment();
        var frames = 0;
        var focused = true;
        var picture = Letterbox();
        player.Live = () => ReadInput(picture);
        try
        {
            var shots = options.Shots != null ? new ShotPlan(options.Shots) : null;
            while (!Raylib.WindowShouldClose() && !stop.Reached(frames) && shots is not { Finished: true } && !app.QuitRequested)
            {
                desktop.Frame();
                Raylib.SetTargetFPS(timer != null ? 0 : Time.TargetFrameRate <= 0 ? 60 : Time.TargetFrameRate);
                watcher?.Poll();
                renderer.Problems = watcher?.Problems;
                picture = Letterbox();
                var input = player.Next(frames);
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused) AppFocus.Changed(focused = nowFocused);
                // Screenshot, replay and recording runs step fixed 1/60 s frames, so frame N is always the same moment.
                var fixedFrames = options.Screenshot != null || shots != null || options.Input != null || options.Record != null;
                var dt = fixedFrames || frames == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 1e-4f, 0.1f);
                app.RunFrame(dt, input);
                demo?.Update(dt);
                timer?.BeginDraw();
                var shot = shots?.Wants() == true;
                if (shots == null || shot) renderer.Draw(app, picture);
                if (shot) shots!.Save(renderer);
                timer?.EndFrame(renderer.Stats);
                frames++;
                if (options.Screenshot != null && stop.Reached(frames)) renderer.SaveScreenshot(options.Screenshot);
                app.EndFrame();
            }
            if (options.Screenshot != null && !stop.Reached(frames)) renderer.SaveScreenshot(options.Screenshot);
            timer?.Report();
        }
        finally
        {
            desktop.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>Where the 9:16 picture sits in the window: x, y, width, height in window pixels.</summary>
    static Rectangle Letterbox()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var scale = MathF.Min(w / CanvasSize.Width, h / CanvasSize.Height);
        float pw = CanvasSize.Width * scale, ph = CanvasSize.Height * scale;
        return new Rectangle((w - pw) / 2, (h - ph) / 2, pw, ph);
    }

    InputFrame ReadInput(Rectangle picture)
    {
        var mouse = Raylib.GetMousePosition();
        keys.Clear();
        held.Clear();
        Map(KeyboardKey.Left, Key.Left); Map(KeyboardKey.Right, Key.Right); Map(KeyboardKey.A, Key.A); Map(KeyboardKey.D, Key.D);
        Map(KeyboardKey.F1, Key.F1); Map(KeyboardKey.F2, Key.F2); Map(KeyboardKey.F3, Key.F3); Map(KeyboardKey.F4, Key.F4);
        Map(KeyboardKey.Escape, Key.Escape); Map(KeyboardKey.Enter, Key.Enter); Map(KeyboardKey.Space, Key.Space);
        Map(KeyboardKey.M, Key.M); Map(KeyboardKey.F11, Key.F11);
        Map(KeyboardKey.Up, Key.Up); Map(KeyboardKey.Down, Key.Down); Map(KeyboardKey.Backspace, Key.Back);
        DesktopWindow.DropFullscreenChord(keys);
        Gamepad.Read(keys, held);

        // Pointer in picture pixels, origin bottom-left, as a phone reports touches.
        return new InputFrame
        {
            Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            Held = Raylib.IsMouseButtonDown(MouseButton.Left),
            Released = Raylib.IsMouseButtonReleased(MouseButton.Left),
            X = mouse.X - picture.X,
            Y = picture.Height - (mouse.Y - picture.Y),
            ScreenWidth = (int)picture.Width,
            ScreenHeight = (int)picture.Height,
            KeysPressed = keys,
            KeysHeld = held,
        };
    }

    void Map(KeyboardKey k, Key key)
    {
        if (KeyTaps.Pressed(k)) keys.Add(key);
        if (Raylib.IsKeyDown(k)) held.Add(key);
    }
}

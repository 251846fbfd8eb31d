using System.Numerics;
using Raylib_cs;
using Updraft.Engine;
using Updraft.Game;
using Updraft.Services;
using Updraft.Services.Publisher;

namespace Updraft.Desktop;

/// <summary>
/// The desktop host: a resizable portrait window showing the 1080×1920 picture letterboxed at 9:16,
/// with Raylib input turned into the engine's input state.
/// </summary>
public sealed class WindowHost(App app, RunOptions options, PlayerInput player)
{
    const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>Raylib crashes the process without a display, so look before opening a window.</summary>
    public static bool DisplayAvailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, app.Settings.productName);
        Raylib.SetExitKey(KeyboardKey.Null);
        var desktop = DesktopWindow.Open();
        var renderer = new Renderer();
        InstanceFeeds.Add(new EntityFeed());
        var demo = DemoStage.FromEnvironment();
        if (demo != null) renderer.OnlyUiUnder = demo.Root;
        var timer = FrameTimer.FromEnvironment();
        int frames = 0;
        var runner = new GameRunner(options);
        bool focused = true;
        var picture = Letterbox();
        player.Live = () => ReadInput(picture);
        try
        {
            while (!Raylib.WindowShouldClose() && !runner.ShouldStop(frames) && !app.QuitRequested)
            {
                desktop.Frame();
                Raylib.SetTargetFPS(timer != null ? 0 : Time.TargetFrameRate <= 0 ? 60 : Time.TargetFrameRate);
                picture = Letterbox();
                var input = player.Next(frames);
                if (input.KeysPressed?.Contains(Key.F1) == true) KeloDebugger.Toggle();
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused) AppFocus.Changed(focused = nowFocused);
                // Screenshot, replay and recording runs step fixed 1/60 s frames, so frame N is always the same moment.
                bool fixedFrames = options.Screenshot != null || options.Input != null || options.Record != null;
                float dt = fixedFrames || frames == 0 ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 1e-4f, 0.1f);
                app.RunFrame(dt, input);
                demo?.Update(dt);
                timer?.BeginDraw();
                renderer.Draw(app, picture);
                timer?.EndFrame(renderer.Stats);
                frames++;
                if (options.Screenshot != null && runner.ShouldStop(frames)) renderer.SaveScreenshot(options.Screenshot);
                app.EndFrame();
            }
            if (options.Screenshot != null && !runner.ShouldStop(frames)) renderer.SaveScreenshot(options.Screenshot);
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
        float scale = MathF.Min(w / 1080f, h / 1920f);
        float pw = 1080f * scale, ph = 1920f * scale;
        return new Rectangle((w - pw) / 2, (h - ph) / 2, pw, ph);
    }

    InputFrame ReadInput(Rectangle picture)
    {
        var mouse = Raylib.GetMousePosition();
        var keys = new List<Key>();
        var held = new List<Key>();
        void Map(KeyboardKey k, Key key)
        {
            if (KeyTaps.Pressed(k)) keys.Add(key);
            if (Raylib.IsKeyDown(k)) held.Add(key);
        }
        Map(KeyboardKey.Left, Key.Left); Map(KeyboardKey.Right, Key.Right); Map(KeyboardKey.A, Key.A); Map(KeyboardKey.D, Key.D);
        Map(KeyboardKey.F1, Key.F1); Map(KeyboardKey.F2, Key.F2); Map(KeyboardKey.F3, Key.F3); Map(KeyboardKey.F4, Key.F4);
        Map(KeyboardKey.Escape, Key.Escape); Map(KeyboardKey.Enter, Key.Enter); Map(KeyboardKey.Space, Key.Space);
        Map(KeyboardKey.M, Key.M); Map(KeyboardKey.F11, Key.F11);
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
}

using Raylib_cs;
using Updraft.Desktop.Input;

namespace Updraft.Desktop.Window;

/// <summary>The operating system's window as the window's manners see it; tests hand in a fake one.</summary>
public interface IDesktop
{
    /// <summary>Once a frame, before anything is read: takes the keys pressed since the last frame.</summary>
    void Poll();

    /// <summary>F11, or Alt+Enter, pressed this frame.</summary>
    bool FullscreenKeyPressed { get; }
    bool Focused { get; }
    bool Fullscreen { get; }
    bool CloseRequested { get; }

    /// <summary>Where the window is and how big its inside is now (fullscreen or not).</summary>
    WindowPlacement Placement { get; }

    /// <summary>Each monitor's x, y, width and height.</summary>
    IReadOnlyList<(int x, int y, int w, int h)> Monitors();

    void Place(int x, int y, int width, int height);
    void ToggleFullscreen();
    void SetTargetFrameRate(int framesPerSecond);
}

/// <summary>The real window, through Raylib.</summary>
public sealed class RaylibDesktop : IDesktop
{
    public void Poll() => KeyTaps.Drain();

    public bool FullscreenKeyPressed => KeyTaps.Pressed(KeyboardKey.F11) || (WindowInput.AltHeld && KeyTaps.Pressed(KeyboardKey.Enter));
    public bool Focused => Raylib.IsWindowFocused();
    public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public bool CloseRequested => Raylib.WindowShouldClose();

    public WindowPlacement Placement
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        }
    }

    public IReadOnlyList<(int x, int y, int w, int h)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    public void Place(int x, int y, int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition(x, y);
    }

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();
    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(framesPerSecond);
}

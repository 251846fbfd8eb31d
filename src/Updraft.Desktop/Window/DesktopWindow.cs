using Raylib_cs;
using Updraft.Engine.Audio;
using Updraft.Game;
using Updraft.Desktop.Audio;
using Updraft.Desktop.Input;

namespace Updraft.Desktop.Window;

/// <summary>
/// What a desktop window owes its player beside the game: it reopens where it was left, F11 and
/// Alt+Enter toggle fullscreen, and the game's effects play through the audio device.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    /// <summary>Frames a new placement must hold before it is stored (a drag or resize is many frames).</summary>
    const int SettleFrames = 30;
    readonly RaylibSound? sound;
    WindowPlacement windowed;
    WindowPlacement? stored;
    int unchangedFrames;

    DesktopWindow(RaylibSound? sound, WindowPlacement windowed)
    {
        this.sound = sound;
        this.windowed = windowed;
    }

    /// <summary>Call right after the window opened: restores the stored placement and opens audio.</summary>
    public static DesktopWindow Open()
    {
        var current = Current(fullscreen: false);
        if (WindowPlacement.Load() is { } stored)
        {
            var fitted = stored.FitTo(Monitors());
            Raylib.SetWindowSize(fitted.Width, fitted.Height);
            Raylib.SetWindowPosition(fitted.X, fitted.Y);
            current = fitted with { Fullscreen = false };
            if (fitted.Fullscreen) Raylib.ToggleBorderlessWindowed();
        }
        var window = new DesktopWindow(RaylibSound.Open(SoundBank.All), current) { stored = WindowPlacement.Load() };
        Sounds.Output = window.sound;
        return window;
    }

    public static bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Once per frame, before input is read: the fullscreen keys, and the windowed placement to keep.</summary>
    public void Frame()
    {
        KeyTaps.Drain();
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (KeyTaps.Pressed(KeyboardKey.F11) || (alt && KeyTaps.Pressed(KeyboardKey.Enter))) ToggleFullscreen();
        if (!Fullscreen) windowed = Current(fullscreen: false);
        StoreWhenSettled();
    }

    // Stored as soon as it settles, not only on exit, so a killed process still reopens where it was.
    void StoreWhenSettled()
    {
        var now = windowed with { Fullscreen = Fullscreen };
        if (now == stored) { unchangedFrames = 0; return; }
        if (++unchangedFrames < SettleFrames) return;
        now.Save();
        stored = now;
        unchangedFrames = 0;
    }

    /// <summary>Alt+Enter is the fullscreen switch, not the game's Enter.</summary>
    public static void DropFullscreenChord(List<Key> pressed)
    {
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) pressed.Remove(Key.Enter);
    }

    /// <summary>
    /// Borderless fullscreen: the desktop's own resolution, so the picture stays sharp and switching
    /// is instant; the window keeps its windowed size and place for the way back.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (!Fullscreen) windowed = Current(fullscreen: false);
        Raylib.ToggleBorderlessWindowed();
    }

    static WindowPlacement Current(bool fullscreen)
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullscreen);
    }

    static List<(int x, int y, int w, int h)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>Stores the placement for the next run and closes audio. Call before the window closes.</summary>
    public void Dispose()
    {
        var now = windowed with { Fullscreen = Fullscreen };
        if (now != stored) now.Save();
        Sounds.Output = null;
        sound?.Dispose();
    }
}

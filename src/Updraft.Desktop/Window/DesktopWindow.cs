using Raylib_cs;
using Updraft.Desktop.Audio;
using Updraft.Engine.Audio;
using Updraft.Game;
using Updraft.Services.Core;

namespace Updraft.Desktop.Window;

/// <summary>
/// What a desktop window owes its player beside the game: it reopens where it was left, F11 and
/// Alt+Enter toggle fullscreen, losing the focus tells the game (which pauses), the frame rate follows
/// what the game asks for, and the game's effects play through the audio device.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    /// <summary>Frames a new placement must hold before it is stored (a drag or resize is many frames).</summary>
    const int SettleFrames = 30;
    readonly IDesktop desktop;
    readonly ISoundOutput? sound;
    WindowPlacement windowed;
    WindowPlacement? stored;
    int unchangedFrames;
    bool focused = true;

    DesktopWindow(IDesktop desktop, ISoundOutput? sound, WindowPlacement windowed)
    {
        this.desktop = desktop;
        this.sound = sound;
        this.windowed = windowed;
        Picture = Letterbox(windowed);
    }

    /// <summary>Runs the game's frames as fast as they come, not at the game's frame rate (the render statistics' look).</summary>
    public bool Uncapped { get; set; }

    /// <summary>Where the 9:16 picture sits in the window this frame.</summary>
    public Rectangle Picture { get; private set; }

    /// <summary>Call right after the window opened: restores the stored placement and opens audio.</summary>
    public static DesktopWindow Open(IDesktop desktop, IAudioDevice audio)
    {
        var current = desktop.Placement;
        if (WindowPlacement.Load() is { } stored)
        {
            var fitted = stored.FitTo(desktop.Monitors());
            desktop.Place(fitted.X, fitted.Y, fitted.Width, fitted.Height);
            current = fitted with { Fullscreen = false };
            if (fitted.Fullscreen) desktop.ToggleFullscreen();
        }
        var window = new DesktopWindow(desktop, RaylibSound.Open(SoundBank.All, audio), current) { stored = WindowPlacement.Load() };
        Sounds.Output = window.sound;
        return window;
    }

    /// <summary>Once per frame, before input is read: the fullscreen keys, the placement to keep, the focus, the frame rate.</summary>
    public void Frame()
    {
        desktop.Poll();
        if (desktop.FullscreenKeyPressed) ToggleFullscreen();
        if (!desktop.Fullscreen) windowed = desktop.Placement;
        StoreWhenSettled();
        desktop.SetTargetFrameRate(Uncapped ? 0 : Time.TargetFrameRate <= 0 ? 60 : Time.TargetFrameRate);
        var nowFocused = desktop.Focused;
        if (nowFocused != focused) AppFocus.Changed(focused = nowFocused);
        Picture = Letterbox(desktop.Placement);
    }

    // Stored as soon as it settles, not only on exit, so a killed process still reopens where it was.
    void StoreWhenSettled()
    {
        var now = windowed with { Fullscreen = desktop.Fullscreen };
        if (now == stored) { unchangedFrames = 0; return; }
        if (++unchangedFrames < SettleFrames) return;
        now.Save();
        stored = now;
        unchangedFrames = 0;
    }

    /// <summary>
    /// Borderless fullscreen: the desktop's own resolution, so the picture stays sharp and switching
    /// is instant; the window keeps its windowed size and place for the way back.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (!desktop.Fullscreen) windowed = desktop.Placement;
        desktop.ToggleFullscreen();
    }

    /// <summary>Where the 9:16 picture sits in a window of this size: x, y, width, height in window pixels.</summary>
    static Rectangle Letterbox(in WindowPlacement window)
    {
        float w = window.Width, h = window.Height;
        var scale = MathF.Min(w / CanvasSize.Width, h / CanvasSize.Height);
        float pw = CanvasSize.Width * scale, ph = CanvasSize.Height * scale;
        return new Rectangle((w - pw) / 2, (h - ph) / 2, pw, ph);
    }

    /// <summary>Stores the placement for the next run and closes audio. Call before the window closes.</summary>
    public void Dispose()
    {
        var now = windowed with { Fullscreen = desktop.Fullscreen };
        if (now != stored) now.Save();
        Sounds.Output = null;
        (sound as IDisposable)?.Dispose();
    }
}

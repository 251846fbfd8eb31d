namespace Updraft.Services.Core;

/// <summary>The window's focus loss and regain are the app's pause and resume.</summary>
public static class AppFocus
{
    public static event Action<bool>? OnPause;
    public static bool Paused { get; private set; }

    /// <summary>Tells the app that it has gained (true) or lost (false) focus.</summary>
    public static void Changed(bool focused)
    {
        Paused = !focused;
        OnPause?.Invoke(Paused);
    }

    [Updraft.Engine.Core.ResetOnBoot]
    static void Reset()
    {
        OnPause = null;
        Paused = false;
    }
}

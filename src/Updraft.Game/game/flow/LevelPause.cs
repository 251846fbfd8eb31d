using QuilloSDK;
using Updraft.Services;

namespace Updraft.Game;

/// <summary>
/// Stops a running level while something covers it: the pause menu, the consent screens or data
/// settings, a full-screen ad, the settings screen. Game time stands still, so the fan, the balls, tweens and delayed
/// calls wait and go on exactly where they were. Outside a level (the splash) nothing is held back.
/// </summary>
public sealed class LevelPause : IFrameService
{
    public static bool IsPaused { get; private set; }

    /// <summary>The pause menu is open (Escape, the gamepad's Start, or the window losing focus).</summary>
    public static bool MenuOpen { get; set; }

    /// <summary>The settings screen is open (from the pause menu or the start panel).</summary>
    public static bool SettingsOpen { get; set; }

    /// <summary>The frame the settings screen closed in: the key that closed it is not the pause menu's too.</summary>
    public static int SettingsClosedFrame { get; set; } = -1;

    /// <summary>A menu of the game's own is over the level and takes the keys and taps.</summary>
    public static bool MenuTakesInput => MenuOpen || SettingsOpen || SettingsClosedFrame == Time.FrameCount;

    /// <summary>A screen of the SDK is over the game.</summary>
    public static bool Covered => GDPRMan.isGDPR_flowActive || ServiceRegistry.AdMediation.IsShowingFullscreenAd;

    float scaleBefore = 1f;

    public void Tick()
    {
        var pause = LevelManager.Instance != null && (MenuOpen || SettingsOpen || Covered);
        if (pause == IsPaused) return;
        IsPaused = pause;
        if (pause)
        {
            scaleBefore = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        else Time.TimeScale = scaleBefore;
    }

    public void Shutdown() => Reset();

    [BeforeFirstSceneLoad]
    static void Attach() => App.Current!.Runtime.AddService(FrameStage.BeforeUpdate, new LevelPause());

    [ResetOnBoot]
    static void Reset()
    {
        IsPaused = MenuOpen = SettingsOpen = false;
        SettingsClosedFrame = -1;
    }
}

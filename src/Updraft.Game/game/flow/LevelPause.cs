using QuilloSDK;
using Updraft.Services;

namespace Updraft.Game;

/// <summary>
/// Stops a running level while something covers it: the pause menu, the consent screens or data
/// settings, a full-screen ad. Game time stands still, so the fan, the balls, tweens and delayed
/// calls wait and go on exactly where they were. Outside a level (the splash) nothing is held back.
/// </summary>
public sealed class LevelPause : IFrameService
{
    public static bool IsPaused { get; private set; }

    /// <summary>The pause menu is open (Escape, the gamepad's Start, or the window losing focus).</summary>
    public static bool MenuOpen { get; set; }

    /// <summary>A screen of the SDK is over the game.</summary>
    public static bool Covered => GDPRMan.isGDPR_flowActive || ServiceRegistry.AdMediation.IsShowingFullscreenAd;

    float scaleBefore = 1f;

    public void Tick()
    {
        var pause = LevelManager.Instance != null && (MenuOpen || Covered);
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
    static void Reset() => IsPaused = MenuOpen = false;
}

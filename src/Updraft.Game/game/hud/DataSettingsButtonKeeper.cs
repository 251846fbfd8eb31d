using QuilloSDK;

namespace Updraft.Game;

/// <summary>
/// The consent module's floating "My data" button must not cover the play: it steps aside from the
/// moment the fan sets off until the level is complete, and while the pause menu or the settings screen
/// is open over it, and comes back if it was there before.
/// </summary>
public sealed class DataSettingsButtonKeeper : Component
{
    bool hiddenByUs;

    protected override void LateUpdate()
    {
        var button = GDPRMan.Screens?.disruptiveButton?.SceneObject;
        if (button == null) return;
        var travelling = LevelManager.Instance is { gamePlayStarted: true, levelEnd: false };
        if (travelling || LevelPause.MenuOpen || LevelPause.SettingsOpen)
        {
            if (!button.ActiveSelf) return;
            button.SetActive(false);
            hiddenByUs = true;
        }
        else if (hiddenByUs)
        {
            hiddenByUs = false;
            if (GDPRMan.IsPermissionPending && !GDPRMan.isGDPR_flowActive) button.SetActive(true);
        }
    }
}

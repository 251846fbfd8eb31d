namespace Updraft.Game;

/// <summary>Where input scripts start counting: frame 0 is the first frame in which a level scene runs.</summary>
public static class LevelFrames
{
    /// <summary>True when the frame about to run runs a level scene: one is loaded, or its load is due.</summary>
    public static bool LevelSceneRunsNextFrame()
    {
        if (!Runtime.IsRunning || GameManager.Instance is not { } game) return false;
        var scenes = Runtime.Current.Scenes;
        return (scenes.PendingSceneIndex ?? scenes.ActiveSceneIndex) >= game.nonLevelScenes;
    }
}

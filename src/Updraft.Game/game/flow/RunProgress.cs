namespace Updraft.Game;

/// <summary>What a host's stop rule may ask of the game, so that the host need not know its levels.</summary>
public static class RunProgress
{
    /// <summary>Levels the built-in player has completed in this run.</summary>
    public static int LevelsCompleted => AutoplayBot.LevelsCompleted;

    /// <summary>True while no level is in play: none is loaded, it has not started, or it has ended.</summary>
    public static bool NoLevelInPlay => LevelManager.Instance is not { } level || level.levelEnd || !level.gamePlayStarted;

    /// <summary>True once the loaded level is complete.</summary>
    public static bool LevelOver => LevelManager.Instance is { levelEnd: true };

    /// <summary>True while a screen or the pause menu holds the level still until somebody answers it.</summary>
    public static bool LevelHeld => LevelPause.IsPaused;
}

using Updraft.Game;
using Updraft.Desktop.Input;

namespace Updraft.Desktop;

/// <summary>When a run ends, built once from the command line's stop options; the window and the headless loop ask the same rule.</summary>
public sealed class StopRule(RunOptions options, PlayerInput player, App app) : IStopRule
{
    /// <summary>True once a stop condition given on the command line holds after <paramref name="framesRun"/> frames, or the game quit.</summary>
    public bool Reached(int framesRun) => ByOptions(framesRun) || app.QuitRequested;

    bool ByOptions(int framesRun)
    {
        if (options.Frames is int f && framesRun >= f) return true;
        if (options.Seconds is float s && Time.GameTime >= s) return true;
        if (options.Levels is int l && options.Autoplay && RunProgress.LevelsCompleted >= l) return true;
        // A headless replay with no other stop plays out the level it leaves, then ends.
        if (!options.Headless || options.Frames != null || options.Seconds != null || !player.ReplayFinished) return false;
        // Nobody is left to answer a screen that holds the level (the consent screens on a fresh data folder,
        // the pause menu), whether it was started or still waits for its tap: waiting would never end.
        if (!RunProgress.LevelHeld || RunProgress.LevelOver) return RunProgress.NoLevelInPlay;
        if (!warned)
        {
            warned = true;
            Console.Error.WriteLine("warning: the script ended while a screen holds the level still; the run stops here");
        }
        return true;
    }

    bool warned;
}

using Updraft.Engine;

namespace Updraft.Game;

/// <summary>The built-in player of --autoplay: taps to start, steers toward the better gate, presses next.</summary>
public sealed class AutoplayBot : IInputSource
{
    /// <summary>Levels completed since this boot (the host stops after --levels of them).</summary>
    public static int LevelsCompleted { get; internal set; }

    public InputFrame Next(int frame) => new() { ScreenWidth = 1080, ScreenHeight = 1920 };

    [ResetOnBoot]
    static void Reset() => LevelsCompleted = 0;
}

using Updraft.Engine.Replays;
using Updraft.Game;

namespace Updraft.Desktop.Input;

/// <summary>
/// The input of each host frame: the built-in player, a replayed script, or the host's own reading
/// (the window's mouse and keys; nothing headless), written to a script when recording. Script
/// frames count from the first frame a level scene runs, in the host's frames.
/// </summary>
public sealed class PlayerInput(AutoplayBot? bot, InputReplay? replay, InputRecorder? recorder) : IInputSource, IDisposable
{
    const int Width = 1080, Height = 1920;
    int? origin;

    /// <summary>The host's live reading; the window sets it, headless there is none.</summary>
    public Func<InputFrame>? Live { get; set; }

    /// <summary>True once a replay has played its last event.</summary>
    public bool ReplayFinished => replay != null && origin != null && replay.Finished;

    public InputFrame Next(int frame)
    {
        if (origin == null && LevelFrames.LevelSceneRunsNextFrame()) origin = frame;
        var live = Live?.Invoke() ?? new InputFrame { ScreenWidth = Width, ScreenHeight = Height };
        InputFrame input;
        // The bot plays with the pointer only; the person watching keeps the keys (F1, F3, ...).
        if (bot != null) input = bot.Next(frame) with { KeysPressed = live.KeysPressed, KeysHeld = live.KeysHeld };
        else if (replay != null && !(ReplayFinished && Live != null))
            input = origin is int o ? replay.Frame(frame - o, live.ScreenWidth, live.ScreenHeight) : Idle(live);
        else input = live;
        if (origin is int start) recorder?.Record(frame - start, input);
        return input;
    }

    /// <summary>Before frame 0 a replay leaves the pointer and keys alone; the window may still close.</summary>
    static InputFrame Idle(in InputFrame live) => new() { ScreenWidth = live.ScreenWidth, ScreenHeight = live.ScreenHeight };

    public void Dispose() => recorder?.Dispose();
}

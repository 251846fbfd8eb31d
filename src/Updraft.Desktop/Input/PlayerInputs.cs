using Updraft.Engine.Replays;
using Updraft.Game;

namespace Updraft.Desktop.Input;

/// <summary>Makes the player's input from the command line: the bot, a script to replay, a script to record.</summary>
public static class PlayerInputs
{
    /// <summary>The input, or null with one line saying what is wrong (the host then exits with code 2).</summary>
    /// <param name="autoplay">The built-in player plays.</param>
    /// <param name="script">A script to replay, if any.</param>
    /// <param name="record">Where to write what was played, if anywhere.</param>
    public static PlayerInput? Open(bool autoplay, string? script, string? record, out string problem)
    {
        problem = "";
        InputReplay? replay = null;
        if (script != null)
        {
            try { replay = new InputReplay(InputScript.Load(script)); }
            catch (InputScriptException e)
            {
                problem = e.Message;
                return null;
            }
        }
        InputRecorder? recorder = null;
        if (record != null)
        {
            try { recorder = new InputRecorder(new StreamWriter(record, append: false)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"{record}: cannot write the recording: {e.Message}";
                return null;
            }
        }
        return new PlayerInput(autoplay ? new AutoplayBot() : null, replay, recorder);
    }
}

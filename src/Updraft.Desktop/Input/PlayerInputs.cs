using Updraft.Engine.Replays;
using Updraft.Game;

namespace Updraft.Desktop.Input;

/// <summary>Makes the player's input from the command line: the bot, a script to replay, a script to record.</summary>
public static class PlayerInputs
{
    /// <summary>The input, or null with one line saying what is wrong (the host then exits with code 2).</summary>
    public static PlayerInput? Open(RunOptions options, out string problem)
    {
        problem = "";
        InputReplay? replay = null;
        if (options.Input != null)
        {
            try { replay = new InputReplay(InputScript.Load(options.Input)); }
            catch (InputScriptException e)
            {
                problem = e.Message;
                return null;
            }
        }
        InputRecorder? recorder = null;
        if (options.Record != null)
        {
            try { recorder = new InputRecorder(new StreamWriter(options.Record, append: false)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                problem = $"{options.Record}: cannot write the recording: {e.Message}";
                return null;
            }
        }
        return new PlayerInput(options.Autoplay ? new AutoplayBot() : null, replay, recorder);
    }
}

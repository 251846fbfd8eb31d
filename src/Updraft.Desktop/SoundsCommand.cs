/*
 * Builds the command that walks the sound bank, writes each clip to the chosen folder under its
 * own name, and prints its path, length and peak to standard output.
 */
using Updraft.Desktop.Options;
using System.CommandLine;
using Updraft.Engine.Audio;
using Updraft.Game;

namespace Updraft.Desktop;

/// <summary>The `sounds` command: every effect of the game as a WAV file, to listen to or to check.</summary>
public static class SoundsCommand
{
    public static Command Create()
    {
        var outDir = new Option<string>("--out") { Description = "folder for the WAV files (made when missing)", Required = true }.Checked(OptionChecks.OutputFolder);
        var cmd = new Command("sounds", "write every sound effect as a WAV file") { outDir };
        cmd.SetAction(r =>
        {
            var dir = r.GetValue(outDir)!;
            try
            {
                // Does nothing when the folder already exists.
                Directory.CreateDirectory(dir);
                foreach (var clip in SoundBank.All)
                {
                    var path = Path.Combine(dir, clip.Name + ".wav");
                    WavFile.Write(path, clip);
                    Console.Out.WriteLine($"info: {path} {clip.Seconds:0.000} s peak {clip.Peak:0.00}");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: cannot write the sounds to {dir}: {e.Message}");
                return ExitCode.BadArguments;
            }
            return ExitCode.Done;
        });
        return cmd;
    }
}

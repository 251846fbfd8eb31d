/*
 * Runs the desktop program through HostProcess and judges its sound by exit codes, printed lines
 * and written files, so nothing has to be heard. Two tests cover the sounds command, one reading
 * back the WAV files and one giving it an unusable folder. The third plays a level headless and
 * takes the order of the cues from its trace lines.
 */
using System.Text.RegularExpressions;
using Updraft.Engine.Audio;

namespace Updraft.Desktop.Tests;

public class SoundTests
{
    [Fact]
    public void Sounds_command_writes_one_audible_unclipped_wav_per_effect()
    {
        var dir = HostProcess.TempDir();
        var (code, _, stderr) = HostProcess.Run("sounds", "--out", dir);
        Assert.True(code == 0, stderr);
        var names = Game.SoundBank.All.Select(c => c.Name).ToList();
        // Both sides are sorted because the directory listing has no promised order; a missing
        // file and an extra one both fail.
        Assert.Equal(names.Order(), Directory.GetFiles(dir, "*.wav").Select(Path.GetFileNameWithoutExtension).Order());
        foreach (var name in names)
        {
            var (rate, samples) = WavFile.Read(Path.Combine(dir, name + ".wav"));
            Assert.Equal(SoundClip.SampleRate, rate);
            var seconds = samples.Length / (double)rate;
            Assert.InRange(seconds, 0.03, 1.5);
            // Widened to int first, because Math.Abs on a short of -32768 throws. Here it becomes
            // 32768 and fails the full-scale check below instead.
            var peak = samples.Max(s => Math.Abs((int)s));
            Assert.True(peak > short.MaxValue / 5, $"{name} is nearly silent (peak {peak})");
            Assert.True(peak < short.MaxValue * 0.95, $"{name} reaches full scale (peak {peak})");
            // Effects start and end at rest, so they never click.
            Assert.True(Math.Abs((int)samples[^1]) < short.MaxValue / 50, $"{name} ends abruptly");
        }
    }

    [Fact]
    public void Sounds_command_without_a_writable_folder_says_so_in_one_line()
    {
        var file = Path.Combine(HostProcess.TempDir(), "taken");
        File.WriteAllText(file, "");
        var (code, _, stderr) = HostProcess.Run("sounds", "--out", file);
        Assert.Equal(2, code);
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.StartsWith($"error: --out {file}: is a file, not a folder", stderr);
    }

    [Fact]
    public void A_traced_level_plays_gates_launch_zones_and_completion_in_order_without_a_storm_of_pops()
    {
        var data = HostProcess.TempDir();
        var (code, stdout, stderr) = HostProcess.Run("--headless", "--autoplay", "--levels", "1", "--trace", "--data-dir", data);
        Assert.True(code == 0, stderr);
        var cues = Regex.Matches(stdout, @"^trace: sound (\S+)$", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        var firstGate = cues.FindIndex(c => c.StartsWith("gate-"));
        var launch = cues.IndexOf("launch");
        var firstZone = cues.IndexOf("zone");
        var complete = cues.IndexOf("complete");
        // A cue that was not played has index -1. The first check rules that out for the gate, and
        // the rising chain rules it out for the rest.
        Assert.True(firstGate >= 0 && firstGate < launch && launch < firstZone && firstZone < complete, string.Join(" ", cues));
        // The first completion cue is also the last cue, so it plays once and nothing sounds after
        // it.
        Assert.Equal(cues.Count - 1, complete);
        Assert.InRange(cues.Count(c => c is "pop" or "drop"), 1, 60);
        Assert.DoesNotContain("warning: no audio", stdout);
    }
}

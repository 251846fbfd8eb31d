/*
 * Each test starts the host as a separate process and judges it by its exit code, its "trace:" and
 * "info:" lines and its error output. Every run gets a data folder made for the test, so no saved
 * progress leaks in. A run that should play to the end needs ConsentGiven first, since unanswered
 * consent screens hold the level still.
 */
namespace Updraft.Desktop.Tests;

/// <summary>--input and --record as a tester uses them: a person's script on level 1, headless.</summary>
public class ReplayCommandTests
{
    static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "input", name);

    /// <summary>A data folder of a player who has answered the consent screens.</summary>
    static string ConsentGiven()
    {
        var data = HostProcess.TempDir();
        // The setting is written by a run of the host's own prefs command; checking its code here
        // keeps a failed setup from looking like a failed replay.
        Assert.Equal(0, HostProcess.Run("prefs", "--data-dir", data, "set", "GDPR_choiceConfirmed", "1", "--int").code);
        return data;
    }

    /// <summary>
    /// Keeps the order of the output, so the first entry is the first such event of the run.
    /// Trimming the carriage return lets the lines compare equal on Windows too.
    /// </summary>
    static List<string> Traced(string stdout, string kind) =>
        stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("trace: " + kind, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// A null pickup means that no pickup may be traced in the whole run, because FirstOrDefault
    /// gives null only for an empty list.
    /// </summary>
    [Theory]
    [InlineData("level01-drag-right.txt", "trace: gate subtract 2 balls 20 -> 18", "trace: pickup enlarge")]
    [InlineData("level01-hold-left.txt", "trace: gate add 10 balls 20 -> 30", null)]
    public void A_replayed_person_takes_their_gate_and_the_run_ends_with_the_level(string script, string firstGate, string? firstPickup)
    {
        var (code, stdout, stderr) = HostProcess.Run("--headless", "--input", Script(script), "--trace", "--data-dir", ConsentGiven());
        Assert.True(code == 0, stderr);
        Assert.Equal(firstGate, Traced(stdout, "gate").First());
        // The right lane passes level 1's enlarger; the left lane goes round it.
        Assert.Equal(firstPickup, Traced(stdout, "pickup").FirstOrDefault());
        Assert.Contains("info: <b>Level Completed:    </b><color=green>01</color>", stdout);
    }

    [Fact]
    public void A_replay_whose_level_a_screen_still_holds_when_the_script_ends_stops_with_one_warning()
    {
        // A fresh data folder: the consent screens come up over level 1 and nobody answers them.
        var (code, _, stderr) = HostProcess.Run("--headless", "--input", Script("level01-hold-left.txt"), "--data-dir", HostProcess.TempDir());
        // Stopping early like this still counts as success, and the warning must be all there is
        // on the error output.
        Assert.Equal(0, code);
        Assert.Equal("warning: the script ended while a screen holds the level still; the run stops here", stderr.Trim());
    }

    [Fact]
    public void A_person_keeping_left_goes_around_the_shrinker_on_the_right_of_a_bend()
    {
        var data = ConsentGiven();
        // Stored in the same folder the replay uses, so the run starts on level 7, as the
        // completion line with 07 confirms.
        Assert.Equal(0, HostProcess.Run("prefs", "--data-dir", data, "set", "level", "7", "--int").code);
        var (code, stdout, stderr) = HostProcess.Run("--headless", "--input", Script("level07-keep-left.txt"), "--trace", "--data-dir", data);
        Assert.True(code == 0, stderr);
        // The whole list is compared: touching the shrinker would add a second entry and fail.
        Assert.Equal(["trace: pickup enlarge"], Traced(stdout, "pickup"));
        Assert.Contains("info: <b>Level Completed:    </b><color=green>07</color>", stdout);
    }

    [Fact]
    public void A_recording_of_a_replay_keeps_its_frames_and_replays_to_the_same_gates()
    {
        var recording = Path.Combine(HostProcess.TempDir(), "recorded.txt");
        var first = HostProcess.Run("--headless", "--input", Script("level01-hold-left.txt"), "--record", recording, "--trace", "--data-dir", ConsentGiven());
        Assert.Equal(0, first.code);
        // Lines starting with # are comments in a script and carry no input.
        var lines = File.ReadAllLines(recording).Where(l => !l.StartsWith('#')).ToList();
        // Each line starts with its frame number, so input recorded even one frame late would fail
        // here.
        Assert.Equal(["180 pointer down 0.5 0.6", "186 pointer up", "240 key down Left", "270 key up Left"], lines);

        var again = HostProcess.Run("--headless", "--input", recording, "--trace", "--data-dir", ConsentGiven());
        Assert.Equal(0, again.code);
        // The recording is judged by its effect: both runs must pass the same gates with the same
        // ball counts, in the same order.
        Assert.Equal(Traced(first.stdout, "gate"), Traced(again.stdout, "gate"));
    }

    [Theory]
    [InlineData("0 pointer down 0.5 0.5\n3 pointer sideways 0.5 0.5\n", ":2: \"3 pointer sideways 0.5 0.5\": expected")]
    [InlineData("# nothing yet\n\n0 key down Tab\n", ":3: \"0 key down Tab\": no key is named 'Tab'")]
    public void A_script_line_that_does_not_read_stops_the_run_with_code_2_naming_it(string text, string named)
    {
        var path = Path.Combine(HostProcess.TempDir(), "bad.txt");
        File.WriteAllText(path, text);
        var (code, stdout, stderr) = HostProcess.Run("--headless", "--input", path, "--frames", "10", "--data-dir", HostProcess.TempDir());
        Assert.Equal(2, code);
        // Nothing on standard output, so the script is refused before the game logs anything.
        Assert.Equal("", stdout);
        Assert.StartsWith($"error: {path}{named}", stderr.Trim());
        // Exactly one line, so no stack trace reaches the user.
        Assert.Single(stderr.Trim().Split('\n'));
    }

    /// <summary>
    /// Attribute arguments must be constants, so {dir} and {script} stand for paths that are filled
    /// in when the test runs.
    /// </summary>
    [Theory]
    [InlineData("--input", "{dir}/missing.txt", "--frames", "10")]
    [InlineData("--record", "{dir}/no/such/folder/r.txt", "--frames", "10")]
    [InlineData("--input", "{script}", "--autoplay")]
    public void Scripts_that_cannot_be_read_or_written_or_that_clash_with_the_bot_are_bad_arguments(params string[] args)
    {
        // The folder is new and empty, so missing.txt and no/such/folder can't exist in it.
        var dir = HostProcess.TempDir();
        var filled = args.Select(a => a.Replace("{dir}", dir).Replace("{script}", Script("level01-hold-left.txt"))).ToArray();
        var (code, _, stderr) = HostProcess.Run(["--headless", "--data-dir", dir, .. filled]);
        // The same exit code as for a script line that does not read.
        Assert.Equal(2, code);
        Assert.StartsWith("error: ", stderr);
        Assert.Single(stderr.Trim().Split('\n'));
    }
}

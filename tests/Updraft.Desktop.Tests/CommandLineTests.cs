/*
 * Runs the built desktop host as a child process and checks what a user or a script sees of it:
 * exit code, stdout and stderr. Each HostProcess.Run is a new process, so one run passes state to
 * the next only through the folder given with --data-dir. Tests that need stored state first write
 * it with the prefs tool or a headless run, then read it back with prefs or events, or open
 * updraft.db themselves. Three exit codes are pinned: 0 for success, 2 for a refused command line
 * or tool call, and 3 for content that does not validate.
 */
namespace Updraft.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each case is run with --headless in front of it, so a lone --shots is refused for clashing
    /// with that option, not for its value. 1e39 reads as a number but lies beyond the range of a
    /// float, about 3.4e38. Only the shape of the answer is checked here; BadCommandLines holds
    /// exact texts.
    /// </summary>
    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "0")]
    [InlineData("--platform", "windows")]
    [InlineData("--no-such-option")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "1e39")]
    [InlineData("--seconds", "-1")]
    [InlineData("--levels", "2")]
    [InlineData("--autoplay", "--levels", "0")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--bundle-id", "")]
    [InlineData("--shots", "pictures", "--screenshot", "x.png")]
    [InlineData("--look", "balls")]
    [InlineData("--studio", "file:///etc/passwd")]
    [InlineData("--studio", "127.0.0.1:5180")]
    [InlineData("--studio", "")]
    [InlineData("--shots", "pictures")]
    [InlineData("--input", "/dev/zero")]
    [InlineData("--input", "")]
    [InlineData("--content", "")]
    [InlineData("--content", "/nonexistent")]
    [InlineData("--data-dir", "/proc/updraft")]
    [InlineData("--data-dir", "/proc/self/fd")]
    [InlineData("--data-dir", "/dev/null")]
    [InlineData("--data-dir", "/sys/kernel")]
    [InlineData("--bundle-id", "com.velmarsk.updraft\nsecond line")]
    public void Bad_arguments_get_one_error_line_and_exit_code_2(params string[] args)
    {
        var (code, _, stderr) = HostProcess.Run(["--headless", .. args]);
        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the last line break, so Single counts
        // real lines. The bundle id with a line break in it would make two if the message echoed
        // it raw.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("error: ", lines[0]);
    }

    /// <summary>
    /// The looks text is split at spaces, so one string can carry several arguments: "consent-intro
    /// --look banner" gives --look twice, which is refused even though both names are known.
    /// </summary>
    [Theory]
    [InlineData("no-such-look", "error: --look no-such-look: no such look (--look list names them) (see --help)")]
    [InlineData("balls:many", "error: --look balls:many: N must be a whole number from 0 to 100000 (see --help)")]
    [InlineData("consent-intro --look banner", "error: --look: one SDK screen at a time (see --help)")]
    public void A_look_the_registry_does_not_know_is_named_in_one_error_line(string looks, string error)
    {
        var (code, _, stderr) = HostProcess.Run(["--look", .. looks.Split(' ')]);
        Assert.Equal(2, code);
        Assert.Equal(error, stderr.Trim());
    }

    /// <summary>
    /// Only the first word of each row is compared, so descriptions can change freely, but the
    /// names and their order are fixed. A look added to the registry has to be added to this list
    /// too.
    /// </summary>
    [Fact]
    public void Look_list_names_every_look_once_a_line()
    {
        var (code, stdout, _) = HostProcess.Run("--look", "list");
        Assert.Equal(0, code);
        var names = stdout.TrimEnd('\n').Split('\n').Select(l => l.Split(' ')[0]).ToList();
        Assert.Equal(["balls[:N]", "render-stats", "consent-intro", "consent-options", "consent-warning", "interstitial", "rewarded", "banner", "ab-panel", "ad-debugger"], names);
    }

    /// <summary>
    /// The count given with --frames must come back as the 30 in the stats line. The .* gaps in the
    /// pattern leave room for further figures, while [0-9.]+ turns down a NaN, a minus sign or a
    /// decimal comma.
    /// </summary>
    [Fact]
    public void Stats_print_one_line_of_the_frames_at_exit()
    {
        var (code, stdout, _) = HostProcess.Run("--headless", "--frames", "30", "--stats", "--data-dir", HostProcess.TempDir());
        Assert.Equal(0, code);
        var line = Assert.Single(stdout.Split('\n'), l => l.StartsWith("stats: "));
        Assert.Matches(@"^stats: 30 frames, frame ms p50 [0-9.]+ p95 [0-9.]+ p99 [0-9.]+ max [0-9.]+ .*over 2 x p50: \d+, frames allocating \d+ .*GCs gen0 \d+ gen1 \d+ gen2 \d+, pauses [0-9.]+ ms$", line);
    }

    [Fact]
    public void Stats_are_printed_when_the_process_is_told_to_stop()
    {
        // Started directly because HostProcess.Run returns only after the process has ended, and
        // this test has to signal it while it runs.
        var info = new System.Diagnostics.ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Updraft.Desktop.dll"), "--headless", "--stats", "--data-dir", HostProcess.TempDir()])
        {
            RedirectStandardOutput = true,
        };
        using var host = System.Diagnostics.Process.Start(info)!;
        // Headless with no stop rule runs until it is stopped.
        string? line;
        // Waiting for this line makes sure the game is up before the signal is sent. A null means
        // the output has ended, so a host that dies early ends the loop instead of hanging it.
        while ((line = host.StandardOutput.ReadLine()) != null && line != "info: Game Started") { }
        // TERM asks the process to stop and leaves it time to print. Process.Kill would end it at
        // once on Unix, with no stats line.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", host.Id.ToString()])) kill.WaitForExit();
        // Returns only when the host closes its output, so it also keeps the pipe drained while
        // the host shuts down. Waiting for the exit first could block on a full pipe.
        var rest = host.StandardOutput.ReadToEnd();
        Assert.True(host.WaitForExit(30_000));

        // With (?m) the ^ matches at the start of any line, as other output may come before the
        // stats. The frame count is left open because it depends on when the signal arrived.
        Assert.Matches(@"(?m)^stats: \d+ frames, ", rest);
    }

    /// <summary>
    /// Pairs a command line with the whole error text it must give, for the headless run and for
    /// the prefs, events, balance and sounds tools, which word folder errors alike. The 256-letter
    /// bundle id is one over the limit of 255. A message reworded in the host has to be changed
    /// here as well.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--headless", "--input", "/dev/zero"], "error: /dev/zero: the input script is larger than 32 MB" },
        { ["--headless", "--content", ""], "error: --content \"\": needs the content folder to play (see --help)" },
        { ["--headless", "--content", "/nonexistent"], "error: --content /nonexistent: there is no such folder (see --help)" },
        { ["--headless", "--shots", "pictures"], "error: --shots saves what the window shows: it cannot be given with --headless (see --help)" },
        { ["--headless", "--bundle-id", new string('a', 256)], "error: --bundle-id takes at most 255 characters, not 256 (see --help)" },
        { ["--headless", "--data-dir", "/proc/updraft"], "error: --data-dir /proc/updraft: is inside /proc, the system's own folder, not a place to keep files (see --help)" },
        { ["--headless", "--data-dir", "/dev/zero"], "error: --data-dir /dev/zero: is not a folder (it is a device) (see --help)" },
        { ["prefs", "--data-dir", "/dev/null", "list"], "error: --data-dir /dev/null: is not a folder (it is a device) (see --help)" },
        { ["events", "--data-dir", "/proc"], "error: --data-dir /proc: is inside /proc, the system's own folder, not a place to keep files (see --help)" },
        { ["balance", "--out", "/dev/null"], "error: --out /dev/null: is not a folder (it is a device) (see --help)" },
        { ["balance", "--content", "/nonexistent"], "error: --content /nonexistent: there is no such folder (see --help)" },
        { ["sounds", "--out", "/proc/sounds"], "error: --out /proc/sounds: is inside /proc, the system's own folder, not a place to keep files (see --help)" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Each_bad_command_line_says_what_is_wrong_with_what_was_given(string[] args, string line)
    {
        var (code, stdout, stderr) = HostProcess.Run(args);
        Assert.Equal(2, code);
        // Only line breaks are trimmed, so a second line or a stray space fails the test. The
        // empty stdout checked next shows that the refusal comes before any normal output.
        Assert.Equal(line, stderr.TrimEnd('\n'));
        Assert.Equal("", stdout);
    }

    /// <summary>
    /// The order of calls matters: the refusal for a missing store has to be checked before prefs
    /// set creates one in the same folder.
    /// </summary>
    [Fact]
    public void The_studio_tool_prints_the_outbox_s_counts_and_refuses_a_folder_without_a_store_or_a_bad_address()
    {
        var data = Directory.CreateTempSubdirectory("studio-tool-").FullName;
        try
        {
            Assert.Equal(2, HostProcess.Run(["studio", "--data-dir", data]).code);  // no store there yet
            Assert.Equal(0, HostProcess.Run(["prefs", "--data-dir", data, "set", "k", "1", "--int"]).code);
            var (code, stdout, _) = HostProcess.Run(["studio", "--data-dir", data]);
            Assert.Equal(0, code);
            var counts = System.Text.Json.JsonDocument.Parse(stdout).RootElement;
            // Storing a preference puts nothing in the outbox, so a store made only by prefs set
            // has both counts at 0.
            Assert.Equal((0, 0), (counts.GetProperty("waiting").GetInt32(), counts.GetProperty("last_seq").GetInt32()));
            // Nothing waits, so nothing is sent: a flush to an address where nothing listens still succeeds.
            Assert.Equal(0, HostProcess.Run(["studio", "--data-dir", data, "--flush", "--studio", "http://127.0.0.1:9"]).code);
            // Refused with nothing waiting, which shows that the address is checked whether or not
            // there is anything to send.
            Assert.Equal(2, HostProcess.Run(["studio", "--data-dir", data, "--flush", "--studio", "file:///x"]).code);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The first theory only checks that this input gives some error line; here the whole text
    /// counts. The range runs from 1 to int.MaxValue, which is why 0 is refused as well.
    /// </summary>
    [Fact]
    public void Bad_number_texts_say_what_is_wanted_not_a_type_name()
    {
        var (_, _, stderr) = HostProcess.Run("--headless", "--frames", "abc");
        Assert.Equal("error: --frames must be a whole number from 1 to 2147483647, not 'abc' (see --help)", stderr.Trim());
    }

    [Fact]
    public void Prefs_list_keeps_one_row_a_line_and_floats_keep_every_value()
    {
        var data = HostProcess.TempDir();
        // The key holds a tab and a line break, the very characters that list uses between columns
        // and rows, and the value holds a backslash, the character used to escape them.
        Assert.Equal(0, HostProcess.Run("prefs", "--data-dir", data, "set", "a\tb\nc", "v\\1\n", "--string").code);
        // With pooling off, disposing the connection really closes the file, so the host processes
        // started afterwards do not meet a handle still held by the test.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "updraft.db")};Pooling=False"))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            // A NaN the game stored (the tool refuses one), and a row edited by hand.
            cmd.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ('f', 1, 'NaN'), ('nul', 1, NULL)";
            cmd.ExecuteNonQuery();
        }
        Assert.Equal("NaN", HostProcess.Run("prefs", "--data-dir", data, "get", "f").stdout.Trim());
        var (code, stdout, _) = HostProcess.Run("prefs", "--data-dir", data, "list");
        Assert.Equal(0, code);
        // Kind 1 is listed as float, and a NULL value is written out as a word. Tabs and line
        // breaks become \t and \n and a backslash is doubled, so v\1 plus a line break is printed
        // as v\\1\n and cannot be mistaken for other text.
        Assert.Equal(["a\\tb\\nc\tstring\tv\\\\1\\n", "f\tfloat\tNaN", "nul\tfloat\tNULL"], stdout.TrimEnd('\n').Split('\n'));
    }

    /// <summary>
    /// An ordinary file in place of the folder is not refused with code 2 as a device is: the run
    /// goes on in memory. The warning goes to stdout, so stderr has to stay empty.
    /// </summary>
    [Fact]
    public void An_unusable_data_folder_warns_once_and_the_game_still_plays()
    {
        var file = Path.Combine(HostProcess.TempDir(), "a-file");
        File.WriteAllText(file, "");
        var (code, stdout, stderr) = HostProcess.Run("--headless", "--autoplay", "--levels", "1", "--seconds", "120", "--data-dir", file);
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Single(stdout.Split('\n'), l => l.StartsWith("warning: ") && l.Contains("in memory"));
        Assert.Contains("Level Completed", stdout);
    }

    [Fact]
    public void A_data_folder_locked_by_another_program_plays_and_keeps_its_progress_beside_it()
    {
        var data = HostProcess.TempDir();
        HostProcess.Run("prefs", "--data-dir", data, "set", "level", "4", "--int");
        HostProcess.Run("--headless", "--frames", "5", "--data-dir", data);
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, "updraft.db")};Pooling=False"))
        {
            other.Open();
            using var cmd = other.CreateCommand();
            // The transaction is never committed: it holds the lock until the connection is
            // disposed at the end of the block, which also rolls the insert back. The run below
            // therefore has the store locked from start to end.
            cmd.CommandText = "BEGIN EXCLUSIVE; INSERT INTO prefs (key, kind, value) VALUES ('other', 0, 1)";
            cmd.ExecuteNonQuery();
            var (code, stdout, _) = HostProcess.Run("--headless", "--autoplay", "--levels", "1", "--seconds", "120", "--data-dir", data);
            Assert.Equal(0, code);
            // Level 04 shows that the stored 4 was still read under the lock. Completing it makes
            // the level 5, which can only go to the journal.
            Assert.Contains("info: <b>Level Completed:    </b><color=green>04</color>", stdout);
            Assert.Contains("locked by another program", stdout);
            Assert.Contains($"kept in {Path.Combine(data, PendingJournal.FileName)} and written at the next start", stdout);
        }
        // The file still holds 4; the level completed is in the journal, which reads and the next start see.
        Assert.Equal("5", HostProcess.Run("prefs", "--data-dir", data, "get", "level").stdout.Trim());
        // This start moves the journal into the store and removes the journal file. The 5 read
        // before it needed the journal; the 5 read after it has to come from updraft.db itself.
        HostProcess.Run("--headless", "--frames", "5", "--data-dir", data);
        Assert.False(File.Exists(Path.Combine(data, PendingJournal.FileName)));
        Assert.Equal("5", HostProcess.Run("prefs", "--data-dir", data, "get", "level").stdout.Trim());
    }

    [Fact]
    public void A_headless_run_writes_the_chain_then_events_show_the_reports_in_order()
    {
        var data = HostProcess.TempDir();
        var (code, stdout, _) = HostProcess.Run("--headless", "--frames", "300", "--data-dir", data);
        Assert.Equal(0, code);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        string[] chain = ["info: <color=#00ffff>Max Initialized</color>", "info: <color=#00ffff>Quillo Created</color>", "info: <color=#00ffff>Quillo Is Ready</color>", "info: Game Started"];
        // Filtering by the chain keeps the printed order and any repeats, so equality means each
        // line came once and in this order. Other lines may stand between them.
        Assert.Equal(chain, lines.Where(chain.Contains));
        var events = HostProcess.Run("events", "--data-dir", data).stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        var start = events.FindIndex(e => e.Contains("\"call\":\"GameStart\""));
        // FindIndex gives -1 when there is no such report, and start + 1 would then point at the
        // first event. The two checks below require the next reports to follow directly, with
        // nothing in between.
        Assert.True(start >= 0);
        Assert.Contains("\"call\":\"KeloDebugger.Hide\"", events[start + 1]);
        Assert.Contains("\"sdk\":\"second-analytics\",\"call\":\"Initialize\"", events[start + 2]);
    }

    /// <summary>
    /// The number shown is the stored one, while the scene is chosen from it: 21 loads scene 2,
    /// level01, yet the log says level 21. The scene line is looked for in a run with --trace.
    /// </summary>
    [Fact]
    public void A_stored_level_21_loads_the_first_level_scene_and_shows_21()
    {
        var data = HostProcess.TempDir();
        Assert.Equal(0, HostProcess.Run("prefs", "--data-dir", data, "set", "level", "21", "--int").code);
        Assert.Equal("21", HostProcess.Run("prefs", "--data-dir", data, "get", "level").stdout.Trim());
        var (code, stdout, _) = HostProcess.Run("--headless", "--frames", "120", "--data-dir", data, "--trace");
        Assert.Equal(0, code);
        Assert.Contains("trace: scene 2 level01 loaded", stdout);
        Assert.Contains("info: <b>Level Started:    </b><color=yellow>21</color>", stdout);

    }

    [Fact]
    public void Prefs_lists_sets_and_deletes()
    {
        var data = HostProcess.TempDir();
        HostProcess.Run("prefs", "--data-dir", data, "set", "coin", "5", "--int");
        HostProcess.Run("prefs", "--data-dir", data, "set", "name", "fan", "--string");
        Assert.Equal("coin\tint\t5\nname\tstring\tfan", HostProcess.Run("prefs", "--data-dir", data, "list").stdout.Trim());
        // The kind given is enforced: x is not a whole number, so --int refuses it with code 2.
        Assert.Equal(2, HostProcess.Run("prefs", "--data-dir", data, "set", "coin", "x", "--int").code);
        HostProcess.Run("prefs", "--data-dir", data, "delete", "coin");
        Assert.Equal("name\tstring\tfan", HostProcess.Run("prefs", "--data-dir", data, "list").stdout.Trim());
    }

    /// <summary>
    /// The run is limited to one frame and a new store, yet the error is in level03, so scenes are
    /// validated without being played. Code 3 tells bad content from a bad command line, which
    /// gives 2.
    /// </summary>
    [Fact]
    public void Content_that_does_not_validate_exits_with_code_3()
    {
        var root = HostProcess.TempDir();
        var content = Path.Combine(root, "content");
        // A copy is spoiled, not the content folder beside the test binaries, which the other runs
        // use.
        CopyContent(content);
        File.WriteAllText(Path.Combine(content, "scenes", "level03.json"), "{\"objects\": [{\"name\": \"X\", \"components\": [{\"type\": \"Nope\"}]}]}");
        var (code, _, stderr) = HostProcess.Run("--headless", "--frames", "1", "--data-dir", Path.Combine(root, "data"), "--content", content);
        Assert.Equal(3, code);
        Assert.Equal("error: content/scenes/level03.json: X.components[0].type: unknown component type 'Nope'", stderr.Trim());
    }

    /// <summary>
    /// Rebuilds the tree file by file from relative paths, so scenes/level03.json lands in the same
    /// subfolder under the target. The target must not hold these files yet, since File.Copy throws
    /// rather than overwrite.
    /// </summary>
    static void CopyContent(string to)
    {
        var from = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
    }
}

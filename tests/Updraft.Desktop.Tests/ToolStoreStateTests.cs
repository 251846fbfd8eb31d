using Updraft.Tests;
using Xunit.Abstractions;

namespace Updraft.Desktop.Tests;

/// <summary>
/// Every tool command on every state a data folder can be in: one line, a documented exit code, and a read
/// that leaves the disk exactly as it was.
/// </summary>
public class ToolStoreStateTests(ITestOutputHelper output)
{
    public enum State { Missing, Empty, Healthy, Journal, LockedWal, LockedRollback, Damaged, ReadOnly, Full, AFile, DevNull }

    // Exit codes: 0 done, 1 no such entry, 2 bad arguments, 4 locked, 5 damaged, 6 cannot be written.
    // Each: list, get level, events, set level 9 --int, delete level; and what the line says (for a code other than 0 and 1).
    public static TheoryData<State, int[], string?> States => new()
    {
        { State.Missing, [0, 1, 0, 0, 0], null },
        { State.Empty, [0, 1, 0, 0, 0], null },
        { State.Healthy, [0, 0, 0, 0, 0], null },
        { State.Journal, [0, 0, 0, 0, 0], null },
        // A log-mode file can be read while another program writes; writes wait their short while and give up.
        { State.LockedWal, [0, 0, 0, 4, 4], "is locked by another program" },
        { State.LockedRollback, [4, 4, 4, 4, 4], "is locked by another program" },
        // A write mends it as the game would (set aside, with the game's one error line), a read only says so.
        { State.Damaged, [5, 5, 5, 0, 0], "is damaged" },
        { State.ReadOnly, [0, 0, 0, 6, 6], "cannot be written (its folder is read-only)" },
        { State.Full, [0, 0, 0, 6, 6], "the disk is full" },
        { State.AFile, [2, 2, 2, 2, 2], "not a folder" },
        { State.DevNull, [2, 2, 2, 2, 2], "not a folder" },
    };

    static readonly string[][] Commands =
    [
        ["prefs", "list"], ["prefs", "get", "level"], ["events"], ["prefs", "set", "level", "9", "--int"], ["prefs", "delete", "level"],
    ];

    /// <summary>A data folder in the given state; disposing it undoes locks and mounts.</summary>
    sealed class Folder : IDisposable
    {
        public string Path = "";
        readonly List<IDisposable> undo = [];

        public static Folder? Make(State state)
        {
            var f = new Folder();
            var root = HostProcess.TempDir();
            f.Path = System.IO.Path.Combine(root, "data");
            if (state is State.Full)
            {
                if (Mounts.Tiny(512) is not { } disk) return null;
                f.undo.Add(disk);
                f.Path = System.IO.Path.Combine(disk.Path, "data");
            }
            if (state is State.AFile) File.WriteAllText(f.Path, "not a folder");
            if (state is State.DevNull) f.Path = "/dev/null";
            if (state is State.Missing or State.AFile or State.DevNull) return f;
            Directory.CreateDirectory(f.Path);
            if (state is State.Empty) return f;
            using (var db = LocalDatabase.Open(f.Path))
            {
                new SqlitePreferenceStore(db).Write("level", PrefKind.Int, 3);
                var log = new EventLog(db);
                log.Record("sdk", "call");
                log.Flush(force: true);
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var dbPath = System.IO.Path.Combine(f.Path, LocalDatabase.FileName);
            switch (state)
            {
                case State.Journal:
                    File.WriteAllText(System.IO.Path.Combine(f.Path, PendingJournal.FileName),
                        """{"prefs":[{"key":"level","op":"raise","kind":0,"int":8}],"events":[{"at":"1.000","sdk":"sdk","call":"waited","args":"{}"}]}""");
                    break;
                case State.LockedWal: f.undo.Add(SecondProgram.Hold(f.Path)); break;
                case State.LockedRollback: f.undo.Add(SecondProgram.Hold(f.Path, rollback: true)); break;
                case State.Damaged: File.WriteAllBytes(dbPath, Enumerable.Repeat((byte)0x5A, 8192).ToArray()); break;
                case State.ReadOnly:
                    if (Mounts.ReadOnly(f.Path) is not { } ro) return null;
                    f.undo.Add(ro);
                    break;
                case State.Full: ((Mounts)f.undo[0]).Fill(); break;
            }
            return f;
        }

        /// <summary>Every file of the folder with its size and time, to tell whether anything changed.</summary>
        public string Snapshot() => !Directory.Exists(Path) ? (File.Exists(Path) ? "a file" : "nothing")
            : string.Join("\n", Directory.EnumerateFileSystemEntries(Path).Order().Select(p => $"{System.IO.Path.GetFileName(p)} {new FileInfo(p).Length} {File.GetLastWriteTimeUtc(p):O}"));

        public void Dispose()
        {
            for (var i = undo.Count - 1; i >= 0; i--) undo[i].Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Every_tool_command_answers_in_one_line_with_its_exit_code_and_a_read_changes_nothing(State state, int[] codes, string? says)
    {
        for (var c = 0; c < Commands.Length; c++)
        {
            using var folder = Folder.Make(state);
            if (folder == null)
            {
                output.WriteLine($"{state}: this machine cannot mount, not tried");
                return;
            }
            var before = folder.Snapshot();
            var (code, stdout, stderr) = HostProcess.Run([Commands[c][0], "--data-dir", folder.Path, .. Commands[c][1..]]);
            var what = $"{state} {string.Join(' ', Commands[c])}: {code}\n{stdout}{stderr}";
            output.WriteLine(what);
            Assert.True(codes[c] == code, what);
            Assert.DoesNotContain("unexpected fault", stdout + stderr);
            Assert.DoesNotContain("Exception", stdout + stderr);
            var errors = (stdout + stderr).Split('\n').Count(l => l.StartsWith("error:"));
            Assert.True(errors <= 1, what);
            if (code > 1) Assert.True(says != null && stderr.Contains(says) && errors == 1, what);
            if (c < 3) Assert.Equal(before, folder.Snapshot());
        }
    }

    [Fact]
    public void Reads_see_what_waits_in_the_journal_and_a_write_takes_it_first()
    {
        using var folder = Folder.Make(State.Journal)!;
        Assert.Equal("8", HostProcess.Run("prefs", "--data-dir", folder.Path, "get", "level").stdout.Trim());
        Assert.Contains("\"call\":\"waited\"", HostProcess.Run("events", "--data-dir", folder.Path).stdout);
        // A value set by hand is the newest: the journal's older raise is written before it, not after.
        Assert.Equal(0, HostProcess.Run("prefs", "--data-dir", folder.Path, "set", "level", "2", "--int").code);
        Assert.False(File.Exists(System.IO.Path.Combine(folder.Path, PendingJournal.FileName)));
        Assert.Equal("2", HostProcess.Run("prefs", "--data-dir", folder.Path, "get", "level").stdout.Trim());
    }

    [Theory]
    [InlineData("1e39")]
    [InlineData("-1e39")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e-50")]
    [InlineData("0.5x")]
    public void A_float_no_float_can_hold_is_refused_in_one_line(string value)
    {
        var data = HostProcess.TempDir();
        var (code, stdout, stderr) = HostProcess.Run("prefs", "--data-dir", data, "set", "f", value, "--float");
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.Trim().Split('\n'));
        Assert.False(File.Exists(Path.Combine(data, LocalDatabase.FileName)));
    }

    [Theory]
    [InlineData("1e-40", "1E-40")]
    [InlineData("-0", "-0")]
    [InlineData("3.4028235e38", "3.4028235E+38")]
    public void A_float_at_the_edges_is_stored_as_it_is(string value, string shown)
    {
        var data = HostProcess.TempDir();
        Assert.Equal(0, HostProcess.Run("prefs", "--data-dir", data, "set", "f", value, "--float").code);
        Assert.Equal(shown, HostProcess.Run("prefs", "--data-dir", data, "get", "f").stdout.Trim());
    }
}

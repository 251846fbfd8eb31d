/*
 * Puts a preference database into trouble, uses it through the same classes as the game, then
 * opens the file again to see what it holds. LocalDatabase.TryOpen feeds a CachedPreferenceStore
 * and an EventLog, which must keep answering from memory when the file refuses writes.
 * SqlitePreferenceStore reads and writes the file directly and serves to prepare and check it.
 * Log.Attach collects the log lines, since the severity of a message is part of what is tested.
 */
using Microsoft.Data.Sqlite;

namespace Updraft.Engine.Tests.Storage;

/// <summary>
/// What the game's storage does when its file is in trouble: only damage sets a file aside; a
/// healthy file that cannot take writes keeps what it held, and the game runs on with its values.
/// </summary>
public class StorageFaultTests
{
    public enum Fault { Locked, Full, ReadOnly, Damaged, Truncated, Missing }

    /// <summary>
    /// Level 7 is written beforehand and 8 during the run. A healthy file that refuses writes still
    /// holds 7; a damaged or missing one is replaced by a new file that takes the 8, so nothing
    /// could be read at the start.
    /// </summary>
    public static TheoryData<Fault, int?, int?, bool> Faults => new()
    {
        // fault, level read at start, level in the file afterwards, file set aside
        { Fault.Locked, 7, 7, false },
        { Fault.Full, 7, 7, false },
        { Fault.ReadOnly, 7, 7, false },
        { Fault.Damaged, null, 8, true },
        { Fault.Truncated, null, 8, true },
        { Fault.Missing, null, 8, false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_game_reads_what_it_can_runs_on_and_never_sets_a_healthy_file_aside(Fault fault, int? readAtStart, int? inFileAfter, bool setAside)
    {
        using var dir = new TempFolder();
        var path = System.IO.Path.Combine(dir.Path, LocalDatabase.FileName);
        if (fault != Fault.Missing)
            using (var db = LocalDatabase.Open(dir.Path))
            {
                var store = new SqlitePreferenceStore(db);
                store.Write("level", PrefKind.Int, 7);
                // About 40,000 characters of filler spread the file over many pages, so cutting it
                // in half loses real data.
                for (var i = 0; i < 200; i++) store.Write($"filler{i}", PrefKind.String, new string('f', 200));
            }
        // Disposed connections may stay open in the pool and keep hold of the file, so they are
        // closed before it is overwritten or cut.
        SqliteConnection.ClearAllPools();
        if (fault == Fault.Damaged) File.WriteAllBytes(path, Enumerable.Repeat((byte)0x5A, 8192).ToArray());
        // The start of the file stays intact, so unlike the overwritten case the damage cannot be
        // seen from the header's signature.
        if (fault == Fault.Truncated)
            using (var f = File.OpenWrite(path)) f.SetLength(f.Length / 2);

        using var holder = fault == Fault.Locked ? HoldWriteLock(path) : null;
        // SQLite does not lower max_page_count below the current size, so a value of 1 means the
        // file cannot grow. The field is static and would affect later opens too, hence the reset
        // in the finally block.
        LocalDatabase.AfterOpenForTests = fault switch
        {
            Fault.Full => "PRAGMA max_page_count = 1",
            Fault.ReadOnly => "PRAGMA query_only = 1",
            _ => null,
        };
        var lines = new List<LogLine>();
        try
        {
            using (Log.Attach(lines.Add))
            {
                var db = LocalDatabase.TryOpen(dir.Path);
                var prefs = new CachedPreferenceStore(db);
                var events = new EventLog(db);
                Assert.Equal(readAtStart, prefs.Read("level")?.value as int?);
                // Something large first: a file capped at its size still takes an update in place.
                prefs.Write("notes", PrefKind.String, new string('n', 50_000));
                prefs.Write("level", PrefKind.Int, 8);
                events.Record("sdk", "call");
                Assert.Equal(8, prefs.Read("level")!.Value.value);
                Assert.Single(events.Read(), e => e.Call == "call");
                // Close and Flush run while the lock is still held, so in the Locked case the 8
                // has no chance to reach the file. Releasing the holder earlier would change the
                // expected 7.
                prefs.Close();
                events.Flush(force: true);
                db?.Dispose();
            }
        }
        finally
        {
            LocalDatabase.AfterOpenForTests = null;
        }
        holder?.Dispose();

        Assert.Equal(setAside, Directory.GetFiles(dir.Path, LocalDatabase.FileName + ".damaged-*").Length == 1);
        Assert.Equal(setAside, lines.Any(l => l.Severity == LogSeverity.Error && l.Text.Contains("damaged")));
        // Only damage may be logged as an error; a file that is locked, full or read-only gets a
        // warning.
        Assert.DoesNotContain(lines, l => l.Severity == LogSeverity.Error && !l.Text.Contains("damaged"));
        if (fault is Fault.Locked or Fault.Full or Fault.ReadOnly)
            Assert.Contains(lines, l => l.Severity == LogSeverity.Warning);
        using var check = LocalDatabase.Open(dir.Path);
        Assert.Equal(inFileAfter, new SqlitePreferenceStore(check).Read("level")?.value as int?);
    }

    [Fact]
    public void Changes_that_waited_for_a_locked_file_are_written_once_it_is_free()
    {
        using var dir = new TempFolder();
        var path = System.IO.Path.Combine(dir.Path, LocalDatabase.FileName);
        using (var db = LocalDatabase.Open(dir.Path)) new SqlitePreferenceStore(db).Write("level", PrefKind.Int, 3);
        using var live = LocalDatabase.TryOpen(dir.Path);
        var prefs = new CachedPreferenceStore(live);
        using (HoldWriteLock(path))
        {
            prefs.WriteInt("level", 4);
            // The write is refused by the lock and waits in memory, where Read already sees it.
            Assert.Equal(1, prefs.Pending);
            Assert.Equal(4, prefs.Read("level")!.Value.value);
        }
        // The lock is gone by now, so Close can write what is pending.
        prefs.Close();
        Assert.Equal(0, prefs.Pending);
        using var check = LocalDatabase.Open(dir.Path);
        Assert.Equal(4, new SqlitePreferenceStore(check).Read("level")!.Value.value);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a-file")]
    public void An_unusable_data_folder_gives_one_warning_and_values_in_memory(string folder)
    {
        using var dir = new TempFolder();
        if (folder.Length > 0)
        {
            folder = System.IO.Path.Combine(dir.Path, folder);
            // A plain file now stands where the data folder should be, so no database can be
            // opened inside it.
            File.WriteAllText(folder, "not a folder");
        }
        var lines = new List<LogLine>();
        using (Log.Attach(lines.Add))
        {
            var prefs = new CachedPreferenceStore(LocalDatabase.TryOpen(folder));
            prefs.Write("level", PrefKind.Int, 2);
            Assert.Equal(2, prefs.Read("level")!.Value.value);
        }
        // Opening and writing together give one line, so the write adds no second warning.
        var line = Assert.Single(lines);
        Assert.Equal(LogSeverity.Warning, line.Severity);
        Assert.Contains("in memory", line.Text);
    }

    [Fact]
    public void Every_float_is_stored_as_it_is_and_odd_rows_read_as_absent()
    {
        using var dir = new TempFolder();
        using var db = LocalDatabase.Open(dir.Path);
        var store = new SqlitePreferenceStore(db);
        float[] floats = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, float.Epsilon, -0f];
        for (var i = 0; i < floats.Length; i++) store.Write($"f{i}", PrefKind.Float, floats[i]);
        // Assert.Equal compares with Equals, under which NaN equals NaN. SQLite does not keep NaN
        // as a real number, so it comes back only if the store writes it in another form.
        for (var i = 0; i < floats.Length; i++) Assert.Equal(floats[i], (float)store.Read($"f{i}")!.Value.value);

        // These rows go around the store: a NULL, a number above int's 2,147,483,647, the kind 9,
        // and text under kind 0. Read gives null for each, yet Rows still counts them, so 4 + 6 =
        // 10.
        db.Execute("INSERT INTO prefs (key, kind, value) VALUES ('null', 1, NULL), ('big', 0, 99999999999), ('kind', 9, 1), ('text', 0, 'x')");
        Assert.All(new[] { "null", "big", "kind", "text" }, k => Assert.Null(store.Read(k)));
        Assert.Equal(4 + floats.Length, store.Rows().Count);
    }

    /// <summary>Another connection holding the write lock, as a second program would.</summary>
    static IDisposable HoldWriteLock(string path)
    {
        // Without pooling, Dispose really closes the connection, which rolls back the open
        // transaction and frees the lock. The inserted row is therefore never kept.
        var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using var cmd = other.CreateCommand();
        // EXCLUSIVE takes the lock at once, where a plain BEGIN would wait for the first write.
        // Other connections can read past it only in SQLite's WAL mode, which the Locked case
        // relies on to read its 7.
        cmd.CommandText = "BEGIN EXCLUSIVE; INSERT INTO prefs (key, kind, value) VALUES ('other', 0, 1) ON CONFLICT(key) DO NOTHING";
        cmd.ExecuteNonQuery();
        return other;
    }
}

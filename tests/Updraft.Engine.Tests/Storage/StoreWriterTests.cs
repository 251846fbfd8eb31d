using Microsoft.Data.Sqlite;

namespace Updraft.Engine.Tests.Storage;

/// <summary>The writer behind the stored values: changes reach the file off the caller's thread, in order, and a count only play raises never goes back.</summary>
public class StoreWriterTests
{
    static int? Stored(string folder, string key)
    {
        using var db = LocalDatabase.Open(folder);
        return new SqlitePreferenceStore(db).Read(key)?.value as int?;
    }

    [Fact]
    public void A_stale_copy_neither_raises_nor_takes_back_a_level_over_a_newer_one()
    {
        using var dir = new TempFolder();
        using (var db = LocalDatabase.Open(dir.Path)) new SqlitePreferenceStore(db).Write("level", PrefKind.Int, 3);
        using var staleDb = LocalDatabase.TryOpen(dir.Path);
        var stale = new CachedPreferenceStore(staleDb);
        using (var newerDb = LocalDatabase.TryOpen(dir.Path))
        {
            var newer = new CachedPreferenceStore(newerDb);
            for (var level = 4; level <= 6; level++) newer.RaiseInt("level", level);
            newer.Close();
        }
        Assert.Equal(6, Stored(dir.Path, "level"));

        // The stale copy completes level 3 (stores 4), then restarts it (takes its 4 back to 3).
        stale.RaiseInt("level", 4);
        Assert.True(stale.Flush(force: true));
        Assert.Equal(6, Stored(dir.Path, "level"));
        stale.LowerInt("level", 4, 3);
        Assert.True(stale.Flush(force: true));
        Assert.Equal(6, Stored(dir.Path, "level"));
        // Its own view is its own: it plays on from where it was.
        Assert.Equal(3, stale.Read("level")!.Value.value);

        // A copy taking back its own completion does lower it; a plain write (a reset) always does.
        stale.RaiseInt("level", 7);
        stale.LowerInt("level", 7, 6);
        stale.Flush(force: true);
        Assert.Equal(6, Stored(dir.Path, "level"));
        stale.WriteInt("level", 1);
        stale.Close();
        Assert.Equal(1, Stored(dir.Path, "level"));
    }

    [Fact]
    public void Changes_made_while_the_file_is_locked_merge_into_what_the_file_must_end_with()
    {
        using var dir = new TempFolder();
        using (var db = LocalDatabase.Open(dir.Path)) new SqlitePreferenceStore(db).Write("level", PrefKind.Int, 5);
        using var live = LocalDatabase.TryOpen(dir.Path);
        var prefs = new CachedPreferenceStore(live);
        var path = System.IO.Path.Combine(dir.Path, LocalDatabase.FileName);
        using (var other = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            other.Open();
            using (var cmd = other.CreateCommand())
            {
                cmd.CommandText = "BEGIN EXCLUSIVE";
                cmd.ExecuteNonQuery();
            }
            // Raised twice, the second taken back; a value set, changed and deleted; one set and kept.
            prefs.RaiseInt("level", 6);
            prefs.RaiseInt("level", 7);
            prefs.LowerInt("level", 7, 6);
            prefs.WriteInt("gone", 1);
            prefs.WriteInt("gone", 2);
            prefs.Delete("gone");
            prefs.Write("name", PrefKind.String, "fan");
            Assert.False(prefs.Flush(force: true));
            Assert.Equal(6, prefs.Read("level")!.Value.value);
            Assert.False(prefs.HasKey("gone"));
            // The journal keeps them in case the run ends before the lock does.
            Assert.True(File.Exists(PendingJournal.PathBeside(path)));
        }
        Assert.True(prefs.Flush(force: true));
        Assert.False(File.Exists(PendingJournal.PathBeside(path)));
        prefs.Close();
        using var check = LocalDatabase.Open(dir.Path);
        var rows = new SqlitePreferenceStore(check).All().ToDictionary(r => r.key, r => r.value);
        Assert.Equal(6, rows["level"]);
        Assert.Equal("fan", rows["name"]);
        Assert.False(rows.ContainsKey("gone"));
    }

    [Fact]
    public void A_write_reaches_the_file_on_the_writer_thread_while_the_caller_goes_on()
    {
        using var dir = new TempFolder();
        using var db = LocalDatabase.TryOpen(dir.Path);
        var prefs = new CachedPreferenceStore(db);
        prefs.WriteInt("level", 2);
        // Read back at once from memory, in the file soon after without being asked.
        Assert.Equal(2, prefs.Read("level")!.Value.value);
        var until = Environment.TickCount64 + 2000;
        while (Stored(dir.Path, "level") != 2 && Environment.TickCount64 < until) Thread.Sleep(5);
        Assert.Equal(2, Stored(dir.Path, "level"));
        prefs.Close();
    }

    [Fact]
    public void A_journal_that_does_not_read_is_set_aside_with_a_warning()
    {
        using var dir = new TempFolder();
        var journal = System.IO.Path.Combine(dir.Path, PendingJournal.FileName);
        File.WriteAllText(journal, "{ not a journal");
        var lines = new List<LogLine>();
        using (Log.Attach(lines.Add))
        {
            using var db = LocalDatabase.TryOpen(dir.Path);
            var prefs = new CachedPreferenceStore(db);
            prefs.WriteInt("level", 2);
            prefs.Close();
        }
        Assert.Contains(lines, l => l.Severity == LogSeverity.Warning && l.Text.Contains(journal) && l.Text.Contains("cannot be read"));
        Assert.False(File.Exists(journal));
        Assert.Equal("{ not a journal", File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, PendingJournal.FileName + ".damaged-*"))));
        Assert.Equal(2, Stored(dir.Path, "level"));
    }
}

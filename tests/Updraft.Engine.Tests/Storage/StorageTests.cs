/*
 * Exercises the preference store and the event log against real SQLite files. Each test opens a
 * LocalDatabase in a TempFolder, which other storage tests use as well, and closes it before the
 * folder is deleted. Beyond plain reading and writing, the tests cover a damaged file, allocation
 * per record, a writer process killed at work, and two connections writing at once.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Updraft.Engine.Tests.Storage;

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "updraft-store-" + Guid.NewGuid().ToString("N"));
    public TempFolder() => Directory.CreateDirectory(Path);
    public void Dispose()
    {
        // Pooled connections keep the file open, and Windows does not delete open files.
        SqliteConnection.ClearAllPools();
        // A folder that cannot be deleted is left in the temp directory rather than failing a test
        // that has passed.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public class StorageTests
{
    [Fact]
    public void Entries_keep_their_kind_and_another_kind_reads_as_the_default()
    {
        using var dir = new TempFolder();
        using (var db = LocalDatabase.Open(dir.Path))
        {
            Prefs.Use(new SqlitePreferenceStore(db));
            Prefs.SetInt("level", 21);
            Prefs.SetFloat("volume", 0.25f);
            Prefs.SetString("name", "fan");
            Prefs.SetString("level2", "7");
        }
        // Opened a second time so that the values must come from the file.
        using (var db = LocalDatabase.Open(dir.Path))
        {
            Prefs.Use(new SqlitePreferenceStore(db));
            Assert.Equal(21, Prefs.GetInt("level"));
            Assert.Equal(0.25f, Prefs.GetFloat("volume"));
            Assert.Equal("fan", Prefs.GetString("name"));
            // The string "7" is not parsed into an int, nor is the int 21 widened to a float on
            // the next line; both give the caller's default.
            Assert.Equal(-1, Prefs.GetInt("level2", -1));
            Assert.Equal(9f, Prefs.GetFloat("level", 9f));
            Assert.Equal("d", Prefs.GetString("volume", "d"));
            Assert.True(Prefs.HasKey("level2"));
            Prefs.DeleteKey("level2");
            Prefs.DeleteKey("absent");
            Assert.False(Prefs.HasKey("level2"));
            // Prefs holds its store in static state, so it is switched to memory before this
            // database closes and later users are not left with a closed one.
            Prefs.Use(new MemoryPreferenceStore());
        }
    }

    [Fact]
    public void A_damaged_file_is_set_aside_with_an_error_and_replaced()
    {
        using var dir = new TempFolder();
        var path = System.IO.Path.Combine(dir.Path, LocalDatabase.FileName);
        File.WriteAllBytes(path, Enumerable.Repeat((byte)0x5A, 8192).ToArray());
        var errors = new List<string>();
        // Listening starts before Open, because the damage is found and logged while opening.
        using (Log.Attach(l => { if (l.Severity == LogSeverity.Error) errors.Add(l.Text); }))
        using (var db = LocalDatabase.Open(dir.Path))
        {
            var store = new SqlitePreferenceStore(db);
            store.Write("k", PrefKind.Int, 1);
            Assert.Equal(1, store.Read("k")!.Value.value);
        }
        Assert.Single(errors);
        Assert.Contains("damaged", errors[0]);
        Assert.Single(Directory.GetFiles(dir.Path, LocalDatabase.FileName + ".damaged-*"));
    }

    [Fact]
    public void The_event_log_keeps_its_newest_entries()
    {
        using var dir = new TempFolder();
        using var db = LocalDatabase.Open(dir.Path);
        var log = new EventLog(db);
        // The value is passed beside a static callback, so the callback captures nothing.
        log.Record("sdk", "first", 1, static (json, n) => json.WriteNumber("n", n));
        log.Record("sdk", "second", 2, static (json, n) => json.WriteNumber("n", n));
        log.Record("other", "third");
        Assert.Equal(["first", "second"], log.Read("sdk").Select(e => e.Call));
        Assert.Equal("{\"n\":2}", log.Read("sdk")[1].Args);
        Assert.Equal(3, log.Count);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("quotes \" and \\ back")]
    [InlineData("<b>&'+ été 🎈")]
    [InlineData(null)]
    public void Arguments_written_by_hand_read_as_the_serialiser_writes_them(string? text)
    {
        using var dir = new TempFolder();
        using var db = LocalDatabase.Open(dir.Path);
        var log = new EventLog(db);
        log.Record("sdk", "call", (text, 0.1f, 2.5), static (json, a) =>
        {
            json.WriteString("text", a.text);
            json.WriteNumber("single", a.Item2);
            json.WriteNumber("real", a.Item3);
        });
        // The serialiser's default escaping covers quotes, <, &, ', + and non-ASCII text, so the
        // log must escape the same way. It must also write 0.1f as 0.1, not as the longer double
        // nearest to it.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(new { text, single = 0.1f, real = 2.5 }), log.Read()[0].Args);
    }

    [Fact]
    public void A_record_written_straight_to_the_file_allocates_nothing()
    {
        using var dir = new TempFolder();
        using var db = LocalDatabase.Open(dir.Path);
        var log = new EventLog(db);
        static void Hide(EventLog log) => log.Record("ad-mediation", "HideBanner", "banner-unit", static (json, id) => json.WriteString("adUnitId", id));
        // The first calls pay for compiling the code and for anything made once and kept; only the
        // later ones are measured.
        for (var i = 0; i < 3; i++) Hide(log);
        // This counter covers the current thread alone and does not fall when garbage is
        // collected, so other tests running alongside do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Hide(log);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(23, log.Count);
        Assert.Equal("{\"adUnitId\":\"banner-unit\"}", log.Read()[^1].Args);
    }

    [Fact]
    public void A_writer_killed_mid_write_leaves_a_sound_file_with_old_or_new_values()
    {
        using var dir = new TempFolder();
        // The test runs from bin/<configuration>/<framework>, so the parent's name is the
        // configuration, and the writer is looked up in the same one.
        var config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar)).Parent!.Name;
        var writer = System.IO.Path.GetFullPath(System.IO.Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "Updraft.PrefsWriter", "bin", config, "net10.0", "Updraft.PrefsWriter.dll"));
        Assert.True(File.Exists(writer), writer);
        // All rounds use one folder, so each writer goes on with the file the last kill left
        // behind.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            using var child = Process.Start(new ProcessStartInfo("dotnet", [writer, dir.Path]) { RedirectStandardOutput = true })!;
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            // Waits of 150, 220 and 290 ms let the kill land at different points of the writer's
            // work.
            Thread.Sleep(150 + attempt * 70);
            child.Kill();
            child.WaitForExit();

            // A raw connection is used because LocalDatabase.Open sets a damaged file aside and
            // would hide the damage from the check.
            using var check = new SqliteConnection($"Data Source={System.IO.Path.Combine(dir.Path, LocalDatabase.FileName)};Pooling=False");
            check.Open();
            using (var cmd = check.CreateCommand())
            {
                cmd.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", cmd.ExecuteScalar());
            }
            // Keys are written in order each round, so they read r, …, r, r - 1, …, r - 1.
            var values = new List<long>();
            using (var cmd = check.CreateCommand())
            {
                cmd.CommandText = "SELECT value FROM prefs WHERE key LIKE 'k%' ORDER BY key";
                using var r = cmd.ExecuteReader();
                while (r.Read()) values.Add(r.GetInt64(0));
            }
            Assert.Equal(10, values.Count);
            // A kill after three keys of round 7 leaves 7, 7, 7, 6, …, 6, which passes. A spread
            // of 2 would mean that a whole round was lost for some key, and a rise along the keys
            // that a later write was kept without an earlier one.
            Assert.True(values.Max() - values.Min() <= 1, string.Join(",", values));
            Assert.Equal(values.OrderByDescending(v => v), values);
        }
    }

    [Fact]
    public void Two_copies_on_one_folder_neither_corrupt_it_nor_crash()
    {
        using var dir = new TempFolder();
        using var a = LocalDatabase.Open(dir.Path);
        using var b = LocalDatabase.Open(dir.Path);
        var sa = new SqlitePreferenceStore(a);
        var sb = new SqlitePreferenceStore(b);
        Parallel.For(0, 2, i =>
        {
            var s = i == 0 ? sa : sb;
            for (var n = 0; n < 200; n++) s.Write($"p{i}", PrefKind.Int, n);
        });
        // Each store reads the key the other one wrote, so the last value, 199, has to come
        // through the file.
        Assert.Equal(199, sa.Read("p1")!.Value.value);
        Assert.Equal(199, sb.Read("p0")!.Value.value);
    }
}

/*
 * Writes the same values through SqlitePreferenceStore under plain keys and through
 * CachedPreferenceStore under typed keys, both on one database, and compares the stored rows pair
 * by pair. The cached store is flushed first, so that its rows are there to read. After that it
 * checks that repeated WriteInt calls on a known key allocate nothing.
 */
namespace Updraft.Engine.Tests.Storage;

public class TypedPrefsTests
{
    [Fact]
    public void Typed_writes_store_the_rows_a_plain_write_stores_and_cost_nothing_once_warm()
    {
        using var dir = new TempFolder();
        using var db = LocalDatabase.Open(dir.Path);
        var plain = new SqlitePreferenceStore(db);
        var prefs = new CachedPreferenceStore(db);
        (PrefKind kind, object value)[] cases =
        [
            (PrefKind.Int, 7), (PrefKind.Int, int.MinValue), (PrefKind.Float, 0.25f), (PrefKind.Float, float.NaN),
            (PrefKind.Float, float.NegativeInfinity), (PrefKind.String, "é ✓"), (PrefKind.String, ""),
        ];
        for (var i = 0; i < cases.Length; i++)
        {
            var (kind, value) = cases[i];
            plain.Write($"plain{i}", kind, value);
            switch (kind)
            {
                case PrefKind.Int: prefs.WriteInt($"typed{i}", (int)value); break;
                case PrefKind.Float: prefs.WriteFloat($"typed{i}", (float)value); break;
                default: prefs.Write($"typed{i}", kind, value); break;
            }
        }
        Assert.True(prefs.Flush(force: true));
        var rows = plain.Rows().ToDictionary(r => r.key);
        for (var i = 0; i < cases.Length; i++)
        {
            Assert.Equal(rows[$"plain{i}"].kind, rows[$"typed{i}"].kind);
            Assert.Equal(rows[$"plain{i}"].raw, rows[$"typed{i}"].raw);
            Assert.Equal(cases[i].value, prefs.Read($"typed{i}")!.Value.value);
        }

        prefs.Delete("typed0");
        prefs.Flush(force: true);
        Assert.DoesNotContain(plain.Rows(), r => r.key == "typed0");
        // Makes the key known before measuring, so that what a first write sets up is not counted.
        prefs.WriteInt("level", 1);
        // The counter covers this thread alone; what another thread allocates while storing the
        // values does not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var level = 2; level < 12; level++) prefs.WriteInt("level", level);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(prefs.Flush(force: true));
        Assert.Equal(0, prefs.Pending);
        // The ten measured writes ran from 2 to 11, and the last one must win.
        Assert.Equal(11, plain.Read("level")!.Value.value);
    }
}

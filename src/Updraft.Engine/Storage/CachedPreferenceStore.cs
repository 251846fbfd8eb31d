using Microsoft.Data.Sqlite;
using Updraft.Engine.Core;

namespace Updraft.Engine.Storage;

/// <summary>
/// The game's stored preferences: every entry is read once into memory, and every change is written
/// through to the local database. A change the file cannot take now (locked, full, read-only) stays
/// pending and is written again later; if nothing could be read, nothing is written back either, so
/// a file we could not see is never overwritten with first-run values.
/// </summary>
public sealed class CachedPreferenceStore : IPreferenceStore
{
    readonly MemoryPreferenceStore memory = new();
    readonly LocalDatabase? db;
    readonly SqlitePreferenceStore? table;
    readonly Dictionary<string, PrefChange> pending = new(StringComparer.Ordinal);

    public CachedPreferenceStore(LocalDatabase? database)
    {
        if (database == null) return;
        var store = new SqlitePreferenceStore(database);
        try
        {
            foreach (var (key, kind, value) in store.All()) memory.Write(key, kind, value);
        }
        catch (SqliteException e)
        {
            Log.Warning($"The stored values in {database.Path} cannot be read ({StorageHealth.Reason(e)}); the file is left as it is and this run keeps its values in memory");
            return;
        }
        db = database;
        table = store;
    }

    /// <summary>Changes not yet in the file.</summary>
    public int Pending => pending.Count;

    public bool HasKey(string key) => memory.HasKey(key);
    public (PrefKind kind, object value)? Read(string key) => memory.Read(key);
    public IReadOnlyList<(string key, PrefKind kind, object value)> All() => memory.All();

    public void Write(string key, PrefKind kind, object value)
    {
        memory.Write(key, kind, value);
        Change(key, PrefChange.Of(kind, value));
    }

    public void WriteInt(string key, int value)
    {
        memory.WriteInt(key, value);
        Change(key, new PrefChange(false, PrefKind.Int, value, 0f, null));
    }

    public void WriteFloat(string key, float value)
    {
        memory.WriteFloat(key, value);
        Change(key, new PrefChange(false, PrefKind.Float, 0, value, null));
    }

    public void Delete(string key)
    {
        memory.Delete(key);
        Change(key, PrefChange.Removal);
    }

    void Change(string key, in PrefChange change)
    {
        if (table == null) return;
        pending[key] = change;
        Flush(force: false);
    }

    /// <summary>Writes what is pending; unless forced, a troubled file is tried only once per retry interval.</summary>
    public bool Flush(bool force)
    {
        if (table == null || pending.Count == 0) return true;
        if (!db!.Writable || !force && !db.Health.MayTry) return false;
        try
        {
            // Each entry leaves the map only once the file holds it (removing while walking the map is allowed);
            // what a failure stops stays for the next flush.
            foreach (var (key, change) in pending)
            {
                table.Apply(key, change);
                pending.Remove(key);
            }
        }
        catch (SqliteException e)
        {
            db.Health.Failed(e, "stored values");
            return false;
        }
        db.Health.Succeeded();
        return true;
    }

    /// <summary>At the end of a run: one last try, then say what could not be kept.</summary>
    public void Close()
    {
        if (table == null || Flush(force: true)) return;
        Log.Warning($"{pending.Count} stored value(s) could not be written to {db!.Path}; the file keeps what it held before");
    }
}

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
    readonly Dictionary<string, (PrefKind kind, object value)?> pending = new(StringComparer.Ordinal);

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
        Change(key, (kind, value));
    }

    public void Delete(string key)
    {
        memory.Delete(key);
        Change(key, null);
    }

    void Change(string key, (PrefKind, object)? entry)
    {
        if (table == null) return;
        pending[key] = entry;
        Flush(force: false);
    }

    /// <summary>Writes what is pending; unless forced, a troubled file is tried only once per retry interval.</summary>
    public bool Flush(bool force)
    {
        if (table == null || pending.Count == 0) return true;
        if (!db!.Writable || !force && !db.Health.MayTry) return false;
        try
        {
            foreach (var (key, entry) in pending.ToList())
            {
                if (entry is { } e) table.Write(key, e.kind, e.value);
                else table.Delete(key);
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

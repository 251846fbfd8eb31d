using Microsoft.Data.Sqlite;
using Updraft.Engine.Core;

namespace Updraft.Engine.Storage;

/// <summary>
/// The game's stored preferences: every entry is read once into memory, and every change is handed to the
/// database's writer (<see cref="StoreWriter"/>), which writes it off the frame. Reads answer from memory, so
/// they see a change at once. Changes an earlier run left in the journal are read over the file's values.
/// If nothing could be read, nothing is written back either, so a file we could not see is never
/// overwritten with first-run values.
/// </summary>
public sealed class CachedPreferenceStore : IPreferenceStore
{
    readonly MemoryPreferenceStore memory = new();
    readonly StoreWriter? writer;

    public CachedPreferenceStore(LocalDatabase? database)
    {
        if (database == null) return;
        var all = database.Writer;
        List<(string key, PrefChange change)> waiting;
        try
        {
            // The file and what waits for it, read as one: the writer may be writing the journal's changes meanwhile.
            waiting = all.ReadWithPendingPrefs(() =>
            {
                foreach (var (key, kind, value) in new SqlitePreferenceStore(database).All()) memory.Write(key, kind, value);
            });
        }
        catch (SqliteException e)
        {
            Log.Warning($"The stored values in {database.Path} cannot be read ({StorageHealth.Reason(e)}); the file is left as it is and this run keeps its values in memory");
            return;
        }
        writer = all;
        foreach (var (key, change) in waiting) memory.Apply(key, change);
        writer.Deliver();
    }

    /// <summary>Changes not yet in the file.</summary>
    public int Pending => writer?.PendingPrefs ?? 0;

    public bool HasKey(string key) => memory.HasKey(key);
    public (PrefKind kind, object value)? Read(string key) => memory.Read(key);
    public IReadOnlyList<(string key, PrefKind kind, object value)> All() => memory.All();

    public void Write(string key, PrefKind kind, object value)
    {
        memory.Write(key, kind, value);
        writer?.Enqueue(key, PrefChange.Of(kind, value));
    }

    public void WriteInt(string key, int value)
    {
        memory.WriteInt(key, value);
        writer?.Enqueue(key, PrefChange.OfInt(value));
    }

    public void WriteFloat(string key, float value)
    {
        memory.WriteFloat(key, value);
        writer?.Enqueue(key, PrefChange.OfFloat(value));
    }

    public void RaiseInt(string key, int value)
    {
        memory.RaiseInt(key, value);
        writer?.Enqueue(key, PrefChange.Raising(value));
    }

    public void LowerInt(string key, int expected, int value)
    {
        memory.LowerInt(key, expected, value);
        writer?.Enqueue(key, PrefChange.Lowering(expected, value));
    }

    public void Delete(string key)
    {
        memory.Delete(key);
        writer?.Enqueue(key, PrefChange.Removal);
    }

    public void Save() => writer?.RequestCheckpoint();

    /// <summary>Waits a little for the writer (a troubled file is tried now when forced); true when the file holds every change.</summary>
    public bool Flush(bool force) => writer == null || writer.Flush(force ? StoreWriter.ExitWaitMilliseconds : 0);

    /// <summary>At the end of a run: a short wait for the writer; what it could not write goes to the journal, said in one line.</summary>
    public void Close() => writer?.Close();
}

namespace Updraft.Engine.Storage;

public enum PrefKind { Int = 0, Float = 1, String = 2 }

/// <summary>Stored preferences: integer, float and string entries by key.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    /// <summary>The entry's kind and value, or null when the key is absent.</summary>
    (PrefKind kind, object value)? Read(string key);
    void Write(string key, PrefKind kind, object value);
    void Delete(string key);
    IReadOnlyList<(string key, PrefKind kind, object value)> All();
}

public sealed class SqlitePreferenceStore(LocalDatabase db) : IPreferenceStore
{
    public bool HasKey(string key) => db.Scalar("SELECT 1 FROM prefs WHERE key = $k", ("$k", key)) != null;

    public (PrefKind kind, object value)? Read(string key)
    {
        using var cmd = db.Command("SELECT kind, value FROM prefs WHERE key = $k", ("$k", key));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        var kind = (PrefKind)r.GetInt32(0);
        object value = kind switch
        {
            PrefKind.Int => r.GetInt32(1),
            PrefKind.Float => (float)r.GetDouble(1),
            _ => r.GetString(1),
        };
        return (kind, value);
    }

    // Each statement is its own transaction; with a full sync it is on disk when this returns.
    public void Write(string key, PrefKind kind, object value) =>
        db.Execute("INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = $t, value = $v",
            ("$k", key), ("$t", (int)kind), ("$v", kind == PrefKind.Float ? (double)(float)value : value));

    public void Delete(string key) => db.Execute("DELETE FROM prefs WHERE key = $k", ("$k", key));

    public IReadOnlyList<(string key, PrefKind kind, object value)> All()
    {
        var list = new List<(string, PrefKind, object)>();
        using var cmd = db.Command("SELECT key FROM prefs ORDER BY key");
        using var r = cmd.ExecuteReader();
        var keys = new List<string>();
        while (r.Read()) keys.Add(r.GetString(0));
        foreach (var k in keys)
            if (Read(k) is { } e) list.Add((k, e.kind, e.value));
        return list;
    }
}

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly SortedDictionary<string, (PrefKind, object)> entries = new(StringComparer.Ordinal);
    public bool HasKey(string key) => entries.ContainsKey(key);
    public (PrefKind kind, object value)? Read(string key) => entries.TryGetValue(key, out var e) ? e : null;
    public void Write(string key, PrefKind kind, object value) => entries[key] = (kind, value);
    public void Delete(string key) => entries.Remove(key);
    public IReadOnlyList<(string key, PrefKind kind, object value)> All() => entries.Select(e => (e.Key, e.Value.Item1, e.Value.Item2)).ToList();
}

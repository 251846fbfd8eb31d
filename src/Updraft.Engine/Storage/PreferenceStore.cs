using System.Globalization;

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

/// <summary>The preference table of the local database, read and written statement by statement.</summary>
public sealed class SqlitePreferenceStore(LocalDatabase db) : IPreferenceStore
{
    public bool HasKey(string key) => db.Scalar("SELECT 1 FROM prefs WHERE key = $k", ("$k", key)) != null;

    /// <summary>A row whose value does not fit its kind (edited by hand, or NULL) reads as absent.</summary>
    public (PrefKind kind, object value)? Read(string key)
    {
        using var cmd = db.Command("SELECT kind, value FROM prefs WHERE key = $k", ("$k", key));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return Decode(r.GetValue(0), r.GetValue(1));
    }

    // Each statement is its own transaction; with a full sync it is on disk when this returns.
    public void Write(string key, PrefKind kind, object value) =>
        db.Execute("INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = $t, value = $v",
            ("$k", key), ("$t", (int)kind), ("$v", Encode(kind, value)));

    public void Delete(string key) => db.Execute("DELETE FROM prefs WHERE key = $k", ("$k", key));

    public IReadOnlyList<(string key, PrefKind kind, object value)> All() =>
        Rows().Where(row => row.entry != null).Select(row => (row.key, row.entry!.Value.kind, row.entry.Value.value)).ToList();

    /// <summary>Every row as stored: its kind number, its raw value (DBNull for NULL) and the entry it reads as, if any.</summary>
    public IReadOnlyList<(string key, object kind, object raw, (PrefKind kind, object value)? entry)> Rows()
    {
        var list = new List<(string, object, object, (PrefKind, object)?)>();
        using var cmd = db.Command("SELECT key, kind, value FROM prefs ORDER BY key");
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetValue(0) as string ?? Convert.ToString(r.GetValue(0), CultureInfo.InvariantCulture) ?? "";
            list.Add((key, r.GetValue(1), r.GetValue(2), Decode(r.GetValue(1), r.GetValue(2))));
        }
        return list;
    }

    // SQLite stores a NaN as NULL, so it goes in as text and comes back as the float it was.
    static object Encode(PrefKind kind, object value) => kind switch
    {
        PrefKind.Float when float.IsNaN((float)value) => "NaN",
        PrefKind.Float => (double)(float)value,
        _ => value,
    };

    static (PrefKind kind, object value)? Decode(object kind, object value) => (kind, value) switch
    {
        (long and (long)PrefKind.Int, long l) when l is >= int.MinValue and <= int.MaxValue => (PrefKind.Int, (int)l),
        (long and (long)PrefKind.Float, double d) => (PrefKind.Float, (float)d),
        (long and (long)PrefKind.Float, long l) => (PrefKind.Float, (float)l),
        (long and (long)PrefKind.Float, string s) when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => (PrefKind.Float, f),
        (long and (long)PrefKind.String, string s) => (PrefKind.String, s),
        _ => null,
    };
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

using System.Globalization;
using System.Text;
using SQLitePCL;

namespace Updraft.Engine.Storage;

public enum PrefKind { Int = 0, Float = 1, String = 2 }

/// <summary>Stored preferences: integer, float and string entries by key.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    /// <summary>The entry's kind and value, or null when the key is absent.</summary>
    (PrefKind kind, object value)? Read(string key);
    void Write(string key, PrefKind kind, object value);
    /// <summary>Typed writes; a store that keeps numbers unboxed takes them without a box.</summary>
    void WriteInt(string key, int value) => Write(key, PrefKind.Int, value);
    void WriteFloat(string key, float value) => Write(key, PrefKind.Float, value);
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

    const string UpsertSql = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = $t, value = $v";
    const string DeleteSql = "DELETE FROM prefs WHERE key = $k";
    byte[] utf8 = new byte[64];

    /// <summary>
    /// One change through statements compiled once, stored as <see cref="Write"/> stores it; a failure throws
    /// (<see cref="Microsoft.Data.Sqlite.SqliteException"/>) and leaves the row as it was.
    /// </summary>
    internal void Apply(string key, in PrefChange change)
    {
        var statement = db.Prepared(change.Deleted ? DeleteSql : UpsertSql);
        try
        {
            var keyLength = Utf8(key, 0);
            db.Check(raw.sqlite3_bind_text(statement, 1, utf8.AsSpan(0, keyLength)));
            if (!change.Deleted)
            {
                db.Check(raw.sqlite3_bind_int(statement, 2, (int)change.Kind));
                switch (change.Kind)
                {
                    case PrefKind.Int:
                        db.Check(raw.sqlite3_bind_int64(statement, 3, change.Int));
                        break;
                    case PrefKind.Float when float.IsNaN(change.Float):
                        db.Check(raw.sqlite3_bind_text(statement, 3, "NaN"u8));
                        break;
                    case PrefKind.Float:
                        db.Check(raw.sqlite3_bind_double(statement, 3, change.Float));
                        break;
                    default:
                        var textLength = Utf8(change.Text ?? "", keyLength);
                        db.Check(raw.sqlite3_bind_text(statement, 3, utf8.AsSpan(keyLength, textLength)));
                        break;
                }
            }
            db.Done(raw.sqlite3_step(statement));
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    /// <summary>Encodes <paramref name="text"/> into the kept buffer at <paramref name="at"/> (grown, keeping what is before); returns its length.</summary>
    int Utf8(string text, int at)
    {
        var need = at + Encoding.UTF8.GetMaxByteCount(text.Length);
        if (utf8.Length < need) Array.Resize(ref utf8, Math.Max(need, utf8.Length * 2));
        return Encoding.UTF8.GetBytes(text, utf8.AsSpan(at));
    }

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

/// <summary>A change of one entry waiting for the file: its typed value, or its removal.</summary>
readonly record struct PrefChange(bool Deleted, PrefKind Kind, int Int, float Float, string? Text)
{
    public static PrefChange Removal => new(true, default, 0, 0f, null);

    public static PrefChange Of(PrefKind kind, object value) => kind switch
    {
        PrefKind.Int => new(false, kind, Convert.ToInt32(value, CultureInfo.InvariantCulture), 0f, null),
        PrefKind.Float => new(false, kind, 0, Convert.ToSingle(value, CultureInfo.InvariantCulture), null),
        _ => new(false, kind, 0, 0f, value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
    };
}

/// <summary>
/// Entries in memory. A number written through the typed writes is kept unboxed and boxed once when first
/// read, so writing one (the level reached, at a level's end) costs nothing.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    struct Entry
    {
        public PrefKind Kind;
        public int Int;
        public float Float;
        public object? Boxed;
    }

    readonly SortedDictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public bool HasKey(string key) => entries.ContainsKey(key);

    public (PrefKind kind, object value)? Read(string key)
    {
        if (!entries.TryGetValue(key, out var e)) return null;
        if (e.Boxed == null)
        {
            e.Boxed = e.Kind == PrefKind.Int ? (object)e.Int : e.Float;
            entries[key] = e;
        }
        return (e.Kind, e.Boxed);
    }

    public void Write(string key, PrefKind kind, object value) => entries[key] = new Entry { Kind = kind, Boxed = value };
    public void WriteInt(string key, int value) => entries[key] = new Entry { Kind = PrefKind.Int, Int = value };
    public void WriteFloat(string key, float value) => entries[key] = new Entry { Kind = PrefKind.Float, Float = value };
    public void Delete(string key) => entries.Remove(key);

    // Over a copy of the keys: reading boxes a typed number into its entry.
    public IReadOnlyList<(string key, PrefKind kind, object value)> All() =>
        entries.Keys.ToList().Select(key =>
        {
            var (kind, value) = Read(key)!.Value;
            return (key, kind, value);
        }).ToList();
}

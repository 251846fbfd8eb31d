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

    /// <summary>Stores <paramref name="value"/> unless the entry already holds a larger integer (another copy got further).</summary>
    void RaiseInt(string key, int value)
    {
        if (Read(key) is not { kind: PrefKind.Int, value: int held } || held < value) WriteInt(key, value);
    }

    /// <summary>Stores <paramref name="value"/> only while the entry still holds <paramref name="expected"/>: undoes this copy's own raise, never another's.</summary>
    void LowerInt(string key, int expected, int value)
    {
        if (Read(key) is { kind: PrefKind.Int, value: int held } && held == expected) WriteInt(key, value);
    }

    /// <summary>A good moment to write what waits and fold the database's log back (a level has ended); off the frame.</summary>
    void Save() { }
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
    // A raise leaves a larger integer in place; a lowering changes only the value it expects.
    const string RaiseSql = "INSERT INTO prefs (key, kind, value) VALUES (?1, ?2, ?3) ON CONFLICT(key) DO UPDATE SET kind = ?2, value = ?3 " +
        "WHERE NOT (prefs.kind = 0 AND typeof(prefs.value) = 'integer' AND prefs.value >= ?3)";
    const string LowerSql = "UPDATE prefs SET value = ?3 WHERE key = ?1 AND kind = ?2 AND typeof(value) = 'integer' AND value = ?4";
    byte[] utf8 = new byte[64];

    /// <summary>
    /// One change through statements compiled once, stored as <see cref="Write"/> stores it; a failure throws
    /// (<see cref="Microsoft.Data.Sqlite.SqliteException"/>) and leaves the row as it was.
    /// </summary>
    internal void Apply(string key, in PrefChange change)
    {
        var statement = db.Prepared(change.Op switch
        {
            PrefOp.Delete => DeleteSql,
            PrefOp.Raise => RaiseSql,
            PrefOp.Lower => LowerSql,
            _ => UpsertSql,
        });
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
                if (change.Op == PrefOp.Lower) db.Check(raw.sqlite3_bind_int64(statement, 4, change.Expected));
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

/// <summary>How a change meets what the file holds: it replaces it, removes it, raises an integer, or lowers one it expects.</summary>
public enum PrefOp : byte { Set, Delete, Raise, Lower }

/// <summary>A change of one entry waiting for the file: its typed value, or its removal.</summary>
public readonly record struct PrefChange(PrefOp Op, PrefKind Kind, int Int, float Float, string? Text, int Expected = 0)
{
    public bool Deleted => Op == PrefOp.Delete;

    public static PrefChange Removal => new(PrefOp.Delete, default, 0, 0f, null);
    public static PrefChange OfInt(int value) => new(PrefOp.Set, PrefKind.Int, value, 0f, null);
    public static PrefChange OfFloat(float value) => new(PrefOp.Set, PrefKind.Float, 0, value, null);
    public static PrefChange Raising(int value) => new(PrefOp.Raise, PrefKind.Int, value, 0f, null);
    public static PrefChange Lowering(int expected, int value) => new(PrefOp.Lower, PrefKind.Int, value, 0f, null, expected);

    public static PrefChange Of(PrefKind kind, object value) => kind switch
    {
        PrefKind.Int => OfInt(Convert.ToInt32(value, CultureInfo.InvariantCulture)),
        PrefKind.Float => OfFloat(Convert.ToSingle(value, CultureInfo.InvariantCulture)),
        _ => new(PrefOp.Set, kind, 0, 0f, value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
    };

    /// <summary>The value it stores, boxed (not for a removal).</summary>
    public object Value => Kind switch { PrefKind.Int => Int, PrefKind.Float => Float, _ => Text ?? "" };

    /// <summary>
    /// This change, made after <paramref name="earlier"/> on the same key, as one change when that is exact:
    /// a plain write or a removal replaces anything before it, two raises keep the larger.
    /// </summary>
    public PrefChange? After(in PrefChange earlier) => Op switch
    {
        PrefOp.Set or PrefOp.Delete => this,
        PrefOp.Raise when earlier.Op == PrefOp.Raise => earlier.Int >= Int ? earlier : this,
        _ => null,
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

    /// <summary>The entry's integer, read without a box.</summary>
    public bool TryGetInt(string key, out int value)
    {
        var found = entries.TryGetValue(key, out var e) && e.Kind == PrefKind.Int;
        value = !found ? 0 : e.Boxed is int boxed ? boxed : e.Int;
        return found;
    }

    public void RaiseInt(string key, int value)
    {
        if (!TryGetInt(key, out var held) || held < value) WriteInt(key, value);
    }

    public void LowerInt(string key, int expected, int value)
    {
        if (TryGetInt(key, out var held) && held == expected) WriteInt(key, value);
    }

    /// <summary>Applies one change as the file would take it.</summary>
    internal void Apply(string key, in PrefChange change)
    {
        switch (change.Op)
        {
            case PrefOp.Delete: Delete(key); break;
            case PrefOp.Raise: RaiseInt(key, change.Int); break;
            case PrefOp.Lower: LowerInt(key, change.Expected, change.Int); break;
            default:
                if (change.Kind == PrefKind.Int) WriteInt(key, change.Int);
                else if (change.Kind == PrefKind.Float) WriteFloat(key, change.Float);
                else Write(key, change.Kind, change.Text ?? "");
                break;
        }
    }

    // Over a copy of the keys: reading boxes a typed number into its entry.
    public IReadOnlyList<(string key, PrefKind kind, object value)> All() =>
        entries.Keys.ToList().Select(key =>
        {
            var (kind, value) = Read(key)!.Value;
            return (key, kind, value);
        }).ToList();
}

using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Updraft.Engine.Core;

namespace Updraft.Engine.Storage;

public sealed record EventRecord(long Id, string At, string Sdk, string Call, string Args);

/// <summary>
/// The local record of every call made to an outside SDK's stand-in, newest 100,000 kept. When the
/// file cannot take a record (locked, full, read-only) it waits in memory and is written later:
/// recording never fails the caller.
/// </summary>
public sealed class EventLog
{
    readonly LocalDatabase? db;

    public EventLog(LocalDatabase? database)
    {
        if (database == null) return;
        try
        {
            db = database.Relaxed;
        }
        catch (SqliteException e)
        {
            Log.Warning($"The event log in {database.Path} cannot be opened ({StorageHealth.Reason(e)}); calls are recorded in memory for this run");
        }
    }

    public const int Capacity = 100_000;
    static EventLog current = new(null);
    // Records not in the file: all of them without a file, else those waiting for it to take writes.
    readonly List<EventRecord> memory = new();
    long memoryIds;

    public static EventLog Current => current;
    public static void Use(EventLog log) => current = log;

    /// <summary>Sets up the serialiser's machinery for argument objects before the first call is recorded.</summary>
    internal static void WarmUp() => JsonSerializer.Serialize(new { warm = "up", on = true, n = 1, list = new[] { "a" } });

    /// <summary>Records one call; <paramref name="args"/> are serialised as a JSON object.</summary>
    public void Record(string sdk, string call, object? args = null)
    {
        var json = JsonSerializer.Serialize(args ?? new { });
        var at = Time.RealtimeSinceStartup.ToString("0.000", CultureInfo.InvariantCulture);
        memory.Add(new EventRecord(++memoryIds, at, sdk, call, json));
        if (memory.Count > Capacity) memory.RemoveAt(0);
        Flush(force: false);
    }

    /// <summary>Moves waiting records to the file; unless forced, a troubled file is tried once per retry interval.</summary>
    public void Flush(bool force)
    {
        if (db == null || memory.Count == 0 || !db.Writable) return;
        if (!force && !db.Health.MayTry) return;
        try
        {
            while (memory.Count > 0)
            {
                var e = memory[0];
                db.Execute("INSERT INTO events (at, sdk, call, args) VALUES ($a, $s, $c, $j)", ("$a", e.At), ("$s", e.Sdk), ("$c", e.Call), ("$j", e.Args));
                memory.RemoveAt(0);
            }
            db.Execute("DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - $n", ("$n", Capacity));
        }
        catch (SqliteException e)
        {
            db.Health.Failed(e, "event records");
            return;
        }
        db.Health.Succeeded();
    }

    public IReadOnlyList<EventRecord> Read(string? sdk = null)
    {
        var list = new List<EventRecord>();
        if (db != null)
            try
            {
                using var cmd = sdk == null
                    ? db.Command("SELECT id, at, sdk, call, args FROM events ORDER BY id")
                    : db.Command("SELECT id, at, sdk, call, args FROM events WHERE sdk = $s ORDER BY id", ("$s", sdk));
                using var r = cmd.ExecuteReader();
                while (r.Read()) list.Add(new EventRecord(r.GetInt64(0), Text(r, 1), Text(r, 2), Text(r, 3), Text(r, 4)));
            }
            catch (SqliteException e)
            {
                Log.Warning($"The event log in {db.Path} cannot be read ({StorageHealth.Reason(e)})");
            }
        long next = list.Count > 0 ? list[^1].Id : 0;
        list.AddRange(memory.Where(e => sdk == null || e.Sdk == sdk).Select(e => e with { Id = ++next }));
        return list;
    }

    static string Text(SqliteDataReader r, int i) => r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture) ?? "";

    public int Count => Read().Count;
}

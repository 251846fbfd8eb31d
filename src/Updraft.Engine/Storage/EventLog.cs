using System.Globalization;
using System.Text.Json;

namespace Updraft.Engine.Storage;

public sealed record EventRecord(long Id, string At, string Sdk, string Call, string Args);

/// <summary>
/// The local record of every call made to an outside SDK's stand-in, newest 100,000 kept.
/// </summary>
public sealed class EventLog
{
    readonly LocalDatabase? db;

    public EventLog(LocalDatabase? database) => db = database?.Relaxed;

    public const int Capacity = 100_000;
    static EventLog current = new(null);
    readonly List<EventRecord> memory = new();

    public static EventLog Current => current;
    public static void Use(EventLog log) => current = log;

    /// <summary>Sets up the serialiser's machinery for argument objects before the first call is recorded.</summary>
    internal static void WarmUp() => JsonSerializer.Serialize(new { warm = "up", on = true, n = 1, list = new[] { "a" } });

    /// <summary>Records one call; <paramref name="args"/> are serialised as a JSON object.</summary>
    public void Record(string sdk, string call, object? args = null)
    {
        var json = JsonSerializer.Serialize(args ?? new { });
        var at = Time.RealtimeSinceStartup.ToString("0.000", CultureInfo.InvariantCulture);
        if (db == null)
        {
            memory.Add(new EventRecord(memory.Count + 1, at, sdk, call, json));
            if (memory.Count > Capacity) memory.RemoveAt(0);
            return;
        }
        db.Execute("INSERT INTO events (at, sdk, call, args) VALUES ($a, $s, $c, $j)", ("$a", at), ("$s", sdk), ("$c", call), ("$j", json));
        db.Execute("DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - $n", ("$n", Capacity));
    }

    public IReadOnlyList<EventRecord> Read(string? sdk = null)
    {
        if (db == null) return memory.Where(e => sdk == null || e.Sdk == sdk).ToList();
        var list = new List<EventRecord>();
        using var cmd = sdk == null
            ? db.Command("SELECT id, at, sdk, call, args FROM events ORDER BY id")
            : db.Command("SELECT id, at, sdk, call, args FROM events WHERE sdk = $s ORDER BY id", ("$s", sdk));
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new EventRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)));
        return list;
    }

    public int Count => db == null ? memory.Count : Convert.ToInt32(db.Scalar("SELECT COUNT(*) FROM events"));
}

using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Updraft.Engine.Core;

namespace Updraft.Engine.Storage;

public sealed record EventRecord(long Id, string At, string Sdk, string Call, string Args);

/// <summary>Writes one record shape's arguments as the members of a JSON object (the braces are the log's).</summary>
public delegate void EventArgsWriter<T>(Utf8JsonWriter json, T args);

/// <summary>
/// The local record of every call made to an outside SDK's stand-in, newest 100,000 kept. A record is
/// made in kept buffers and handed to the database's writer (<see cref="StoreWriter"/>), so the calls a
/// level makes every second cost no garbage and never wait for the disk; recording never fails the caller.
/// Without a database the records are kept in memory.
/// </summary>
public sealed class EventLog
{
    readonly LocalDatabase? db;
    readonly StoreWriter? writer;

    public EventLog(LocalDatabase? database)
    {
        if (database == null) return;
        db = database;
        writer = database.Writer;
    }

    public const int Capacity = 100_000;
    static EventLog current = new(null);
    // Records of a log without a file.
    readonly List<EventRecord> memory = new();
    long memoryIds;
    // One record's arguments as UTF-8 JSON.
    readonly ArrayBufferWriter<byte> args = new(256);

    public static EventLog Current => current;
    public static void Use(EventLog log) => current = log;

    /// <summary>Records a call that has no arguments (<c>{}</c>).</summary>
    public void Record(string sdk, string call) => Record(sdk, call, 0, static (_, _) => { });

    /// <summary>Records one call; <paramref name="write"/> writes <paramref name="value"/>'s members of the arguments object.</summary>
    public void Record<T>(string sdk, string call, T value, EventArgsWriter<T> write)
    {
        args.ResetWrittenCount();
        var writer = Writer();
        writer.WriteStartObject();
        write(writer, value);
        writer.WriteEndObject();
        writer.Flush();

        var at = Time.RealtimeSinceStartup;
        if (this.writer != null)
        {
            this.writer.Enqueue(at, sdk, call, args.WrittenSpan);
            return;
        }
        memory.Add(new EventRecord(++memoryIds, at.ToString("0.000", CultureInfo.InvariantCulture), sdk, call, Encoding.UTF8.GetString(args.WrittenSpan)));
        if (memory.Count > Capacity) memory.RemoveAt(0);
    }

    Utf8JsonWriter Writer()
    {
        if (jsonWriter == null) jsonWriter = new Utf8JsonWriter(args);
        else jsonWriter.Reset(args);
        return jsonWriter;
    }
    Utf8JsonWriter? jsonWriter;

    /// <summary>Waits a little for the writer to take what was recorded (a troubled file is tried now if forced).</summary>
    public void Flush(bool force)
    {
        if (force) writer?.Flush(StoreWriter.ExitWaitMilliseconds);
    }

    /// <summary>Every record, the file's and those still waiting for it, oldest first.</summary>
    public IReadOnlyList<EventRecord> Read(string? sdk = null)
    {
        if (writer == null) return memory.Where(e => sdk == null || e.Sdk == sdk).ToList();
        var list = new List<EventRecord>();
        var waiting = writer.ReadWithPending(() => ReadFile(list, sdk));
        var next = list.Count > 0 ? list[^1].Id : 0;
        list.AddRange(waiting.Where(e => sdk == null || e.Sdk == sdk).Select(e => e with { Id = ++next }));
        return list;
    }

    void ReadFile(List<EventRecord> list, string? sdk)
    {
        try
        {
            ReadRecords(db!, list, sdk);
        }
        catch (SqliteException e)
        {
            Log.Warning($"The event log in {db!.Path} cannot be read ({StorageHealth.Reason(e)})");
        }
    }

    /// <summary>The file's records (throws <see cref="SqliteException"/>).</summary>
    public static void ReadRecords(LocalDatabase db, List<EventRecord> list, string? sdk)
    {
        using var cmd = sdk == null
            ? db.Command("SELECT id, at, sdk, call, args FROM events ORDER BY id")
            : db.Command("SELECT id, at, sdk, call, args FROM events WHERE sdk = $s ORDER BY id", ("$s", sdk));
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(new EventRecord(r.GetInt64(0), Text(r, 1), Text(r, 2), Text(r, 3), Text(r, 4)));
    }

    static string Text(SqliteDataReader r, int i) => r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture) ?? "";

    public int Count => Read().Count;
}

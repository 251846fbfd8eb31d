using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Updraft.Engine.Core;

namespace Updraft.Engine.Storage;

public sealed record EventRecord(long Id, string At, string Sdk, string Call, string Args);

/// <summary>Writes one record shape's arguments as the members of a JSON object (the braces are the log's).</summary>
public delegate void EventArgsWriter<T>(Utf8JsonWriter json, T args);

/// <summary>
/// The local record of every call made to an outside SDK's stand-in, newest 100,000 kept. When the
/// file cannot take a record (locked, full, read-only) it waits in memory and is written later:
/// recording never fails the caller. A record that goes straight to the file is written from kept
/// buffers through prepared statements, so the calls a level makes every second cost no garbage.
/// </summary>
public sealed class EventLog
{
    const string InsertSql = "INSERT INTO events (at, sdk, call, args) VALUES (?1, ?2, ?3, ?4)";
    const string TrimSql = "DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - ?1";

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
    // One record's text as UTF-8: its arguments' JSON, then its time, SDK and call.
    readonly ArrayBufferWriter<byte> args = new(256);
    byte[] text = new byte[128];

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

        Span<byte> at = stackalloc byte[32];
        if (!Time.RealtimeSinceStartup.TryFormat(at, out var atLength, "0.000", CultureInfo.InvariantCulture)) atLength = 0;
        at = at[..atLength];

        if (memory.Count == 0 && db is { Writable: true } && db.Health.MayTry && TryInsert(at, sdk, call, args.WrittenSpan)) return;
        memory.Add(new EventRecord(++memoryIds, Encoding.UTF8.GetString(at), sdk, call, Encoding.UTF8.GetString(args.WrittenSpan)));
        if (memory.Count > Capacity) memory.RemoveAt(0);
        Flush(force: false);
    }

    Utf8JsonWriter Writer()
    {
        if (jsonWriter == null) jsonWriter = new Utf8JsonWriter(args);
        else jsonWriter.Reset(args);
        return jsonWriter;
    }
    Utf8JsonWriter? jsonWriter;

    /// <summary>One record straight into the file; false (health noted) when the file did not take it.</summary>
    bool TryInsert(ReadOnlySpan<byte> at, string sdk, string call, ReadOnlySpan<byte> argsJson)
    {
        try
        {
            Insert(at, sdk, call, argsJson);
            Trim();
        }
        catch (SqliteException e)
        {
            db!.Health.Failed(e, "event records");
            return false;
        }
        db!.Health.Succeeded();
        return true;
    }

    void Insert(ReadOnlySpan<byte> at, string sdk, string call, ReadOnlySpan<byte> argsJson)
    {
        var need = Encoding.UTF8.GetMaxByteCount(sdk.Length + call.Length);
        if (text.Length < need) text = new byte[Math.Max(need, text.Length * 2)];
        var sdkLength = Encoding.UTF8.GetBytes(sdk, text);
        var callLength = Encoding.UTF8.GetBytes(call, text.AsSpan(sdkLength));
        var statement = db!.Prepared(InsertSql);
        try
        {
            db.Check(raw.sqlite3_bind_text(statement, 1, at));
            db.Check(raw.sqlite3_bind_text(statement, 2, text.AsSpan(0, sdkLength)));
            db.Check(raw.sqlite3_bind_text(statement, 3, text.AsSpan(sdkLength, callLength)));
            db.Check(raw.sqlite3_bind_text(statement, 4, argsJson));
            db.Done(raw.sqlite3_step(statement));
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    void Trim()
    {
        var statement = db!.Prepared(TrimSql);
        try
        {
            db.Check(raw.sqlite3_bind_int64(statement, 1, Capacity));
            db.Done(raw.sqlite3_step(statement));
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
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
                Insert(Encoding.UTF8.GetBytes(e.At), e.Sdk, e.Call, Encoding.UTF8.GetBytes(e.Args));
                memory.RemoveAt(0);
            }
            Trim();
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
        var next = list.Count > 0 ? list[^1].Id : 0;
        list.AddRange(memory.Where(e => sdk == null || e.Sdk == sdk).Select(e => e with { Id = ++next }));
        return list;
    }

    static string Text(SqliteDataReader r, int i) => r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture) ?? "";

    public int Count => Read().Count;
}

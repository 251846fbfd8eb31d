using System.Runtime.CompilerServices;

namespace Updraft.Services.Studio;

public enum StudioValueKind : byte { None, Integer, Number, Text, Flag, Map }

/// <summary>One parameter of a recorded event, kept as it came: the text and map are the caller's own references.</summary>
public struct StudioParam
{
    public string Key;
    public StudioValueKind Kind;
    public long Integer;
    public double Number;
    public string? Text;
    public IReadOnlyDictionary<string, object>? Map;
}

[InlineArray(StudioRecorder.MaxParams)]
public struct StudioParams
{
    StudioParam first;
}

/// <summary>An event as the frame leaves it: no text is formatted and nothing is allocated until the writer takes it.</summary>
public struct PendingEvent
{
    public Guid Id;
    public DateTimeOffset ClientTime;
    public string Name;
    public int ParamCount;
    public StudioParams Params;
}

/// <summary>Where exposures go; the recorder is one, a tool may bring its own.</summary>
public interface IExposureSink
{
    /// <summary>False while nothing may be recorded (no analytics consent): an exposure waits for a later use.</summary>
    bool Recording { get; }
    void Exposure(string experiment, string variant);
}

/// <summary>
/// The game's side of the outbox: each analytics call becomes one slot of a fixed ring, with its id
/// (UUID v7) and time, and a background writer moves the slots into the outbox. Recording allocates
/// nothing, so it may run in any frame; a full ring counts what it could not keep, and that count is
/// reported with the next batch. Without analytics consent nothing is kept at all.
/// </summary>
public sealed class StudioRecorder : IExposureSink
{
    public const int MaxParams = 4;
    public const int DefaultCapacity = 1024;

    readonly PendingEvent[] ring;
    readonly Lock gate = new();
    int head, count;
    long dropped;
    volatile bool recording;

    public StudioRecorder(int capacity = DefaultCapacity)
    {
        ring = new PendingEvent[Math.Max(1, capacity)];
    }

    public bool Recording
    {
        get => recording;
        set => recording = value;
    }

    public int Capacity => ring.Length;

    public int Pending
    {
        get { lock (gate) return count; }
    }

    /// <summary>Events let go because the ring was full; taken (and zeroed) by the writer.</summary>
    public long TakeDropped()
    {
        lock (gate)
        {
            var n = dropped;
            dropped = 0;
            return n;
        }
    }

    /// <summary>Forgets what waits (consent withdrawn): none of it may leave.</summary>
    public void Discard()
    {
        lock (gate)
        {
            Array.Clear(ring);
            head = 0;
            count = 0;
        }
    }

    /// <summary>Moves up to <c>into.Length</c> waiting events, oldest first, into <paramref name="into"/>.</summary>
    public int Drain(Span<PendingEvent> into)
    {
        lock (gate)
        {
            var n = Math.Min(count, into.Length);
            for (var i = 0; i < n; i++)
            {
                ref var slot = ref ring[(head + i) % ring.Length];
                into[i] = slot;
                slot = default;
            }
            head = (head + n) % ring.Length;
            count -= n;
            return n;
        }
    }

    public void SessionStart() => Record(StudioEvents.SessionStart, default, default, default, default, 0);

    public void Exposure(string experiment, string variant) =>
        Record(StudioEvents.Exposure, Text("experiment", experiment), Text("variant", variant), default, default, 2);

    public void LevelStart(int level) => Record(StudioEvents.LevelStart, Integer("level", level), default, default, default, 1);

    public void LevelComplete(int level, double seconds, int balls, int multiplier) =>
        Record(StudioEvents.LevelComplete, Integer("level", level), Number("seconds", seconds), Integer("balls", balls), Integer("multiplier", multiplier), 4);

    /// <summary>A design event; a value is sent only when the call had one.</summary>
    public void Design(string id, double? value = null)
    {
        if (value is { } v) Record(StudioEvents.Design, Text("id", id), Number("value", v), default, default, 2);
        else Record(StudioEvents.Design, Text("id", id), default, default, default, 1);
    }

    public void AdShown(string format, string unit) => Record(StudioEvents.AdShown, Text("format", format), Text("unit", unit), default, default, 2);

    public void AdClosed(string format, string unit) => Record(StudioEvents.AdClosed, Text("format", format), Text("unit", unit), default, default, 2);

    public void AdRevenue(string format, string unit, double revenue, string currency) =>
        Record(StudioEvents.AdRevenue, Text("format", format), Text("unit", unit), Number("revenue", revenue), Text("currency", currency), 4);

    public void Consent(bool analytics, bool ads) => Record(StudioEvents.Consent, Flag("analytics", analytics), Flag("ads", ads), default, default, 2);

    public void Attribution(string token) => Record(StudioEvents.Attribution, Text("token", token), default, default, default, 1);

    /// <summary>A social app event. The map is read later, on the writer's thread: pass one that is not changed afterwards.</summary>
    public void Social(string name, IReadOnlyDictionary<string, object>? parameters)
    {
        if (parameters is { Count: > 0 }) Record(StudioEvents.Social, Text("name", name), new StudioParam { Key = "", Kind = StudioValueKind.Map, Map = parameters }, default, default, 2);
        else Record(StudioEvents.Social, Text("name", name), default, default, default, 1);
    }

    static StudioParam Text(string key, string? value) => new() { Key = key, Kind = StudioValueKind.Text, Text = value ?? "" };
    static StudioParam Integer(string key, long value) => new() { Key = key, Kind = StudioValueKind.Integer, Integer = value };
    static StudioParam Number(string key, double value) => new() { Key = key, Kind = StudioValueKind.Number, Number = value };
    static StudioParam Flag(string key, bool value) => new() { Key = key, Kind = StudioValueKind.Flag, Integer = value ? 1 : 0 };

    void Record(string name, in StudioParam p0, in StudioParam p1, in StudioParam p2, in StudioParam p3, int n)
    {
        if (!recording) return;
        var at = DateTimeOffset.UtcNow;
        var id = Guid.CreateVersion7(at);
        lock (gate)
        {
            if (count == ring.Length)
            {
                dropped++;
                return;
            }
            ref var slot = ref ring[(head + count) % ring.Length];
            slot.Id = id;
            slot.ClientTime = at;
            slot.Name = name;
            slot.ParamCount = n;
            slot.Params[0] = p0;
            slot.Params[1] = p1;
            slot.Params[2] = p2;
            slot.Params[3] = p3;
            count++;
        }
    }
}

using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Updraft.Services.Studio;

/// <summary>
/// Moves what the frame recorded into the outbox, on a thread of its own: the parameters are written
/// as JSON here, off the frame, and each round goes in as one transaction.
/// </summary>
public sealed class OutboxWriter : IDisposable
{
    const int Chunk = 256;

    readonly StudioRecorder recorder;
    readonly Outbox outbox;
    readonly string installId, sessionId;
    readonly TimeSpan interval;
    readonly Thread thread;
    readonly ManualResetEventSlim stop = new(false);
    readonly PendingEvent[] taken = new PendingEvent[Chunk];
    readonly ArrayBufferWriter<byte> json = new(256);
    volatile bool purge;
    int running = 1;

    /// <summary>Called after a round put events in (the uploader is nudged with it).</summary>
    public Action? Written;
    /// <summary>A failure to write (full disk, say), once per kind of trouble; that round's events are counted as lost.</summary>
    public Action<string>? Notice;

    public OutboxWriter(StudioRecorder recorder, Outbox outbox, string installId, string sessionId, TimeSpan? interval = null)
    {
        this.recorder = recorder;
        this.outbox = outbox;
        this.installId = installId;
        this.sessionId = sessionId;
        this.interval = interval ?? TimeSpan.FromMilliseconds(50);
        thread = new Thread(Run) { IsBackground = true, Name = "studio outbox" };
    }

    public void Start()
    {
        if (thread.ThreadState.HasFlag(ThreadState.Unstarted)) thread.Start();
    }

    /// <summary>Empties the outbox and what waits in the ring before the next round (consent withdrawn).</summary>
    public void Purge()
    {
        recorder.Discard();
        purge = true;
    }

    void Run()
    {
        string? lastProblem = null;
        while (Volatile.Read(ref running) == 1)
        {
            try
            {
                WriteWaiting();
                lastProblem = null;
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
            {
                var problem = e.GetBaseException().Message;
                if (problem != lastProblem) Notice?.Invoke($"The studio's outbox in {outbox.Path} cannot be written ({problem}); events are counted as lost while it cannot");
                lastProblem = problem;
            }
            stop.Wait(interval);
        }
    }

    /// <summary>One round on the caller's thread: what waits now goes in. Tools and tests call it; the thread calls it every interval.</summary>
    public int WriteWaiting()
    {
        lock (taken)
        {
            if (purge)
            {
                purge = false;
                outbox.Clear();
            }
            var total = 0;
            while (true)
            {
                var n = recorder.Drain(taken);
                var dropped = recorder.TakeDropped();
                if (n == 0)
                {
                    if (dropped > 0) outbox.CountDropped(dropped);
                    break;
                }
                var entries = new OutboxEntry[n];
                for (var i = 0; i < n; i++)
                {
                    ref var e = ref taken[i];
                    entries[i] = new OutboxEntry(e.Id, installId, sessionId, e.ClientTime, e.Name, Params(ref e));
                    e = default;
                }
                try
                {
                    outbox.Append(entries, dropped);
                }
                catch
                {
                    // The round did not go in: counted as lost, never written twice.
                    try { outbox.CountDropped(n + dropped); } catch (Exception) { }
                    throw;
                }
                total += n;
                if (n < taken.Length) break;
            }
            if (total > 0) Written?.Invoke();
            return total;
        }
    }

    string? Params(ref PendingEvent e)
    {
        if (e.ParamCount == 0) return null;
        json.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            for (var i = 0; i < e.ParamCount && i < StudioRecorder.MaxParams; i++)
            {
                ref var p = ref e.Params[i];
                switch (p.Kind)
                {
                    case StudioValueKind.Integer: w.WriteNumber(p.Key, p.Integer); break;
                    case StudioValueKind.Number:
                        if (double.IsFinite(p.Number)) w.WriteNumber(p.Key, p.Number);
                        else w.WriteNull(p.Key);
                        break;
                    case StudioValueKind.Text: w.WriteString(p.Key, Clip(p.Text ?? "")); break;
                    case StudioValueKind.Flag: w.WriteBoolean(p.Key, p.Integer != 0); break;
                    case StudioValueKind.Map when p.Map != null:
                        // A map's entries sit beside the event's own parameters (a social event: its name, then its own).
                        foreach (var (key, value) in p.Map) WriteValue(w, key, value);
                        break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(json.WrittenSpan);
    }

    static string Clip(string text) => text.Length > StudioLimits.MaxParamValueLength ? text[..StudioLimits.MaxParamValueLength] : text;

    static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case string s: w.WriteString(key, Clip(s)); break;
            case bool b: w.WriteBoolean(key, b); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case decimal m: w.WriteNumber(key, m); break;
            default: w.WriteString(key, Clip(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "")); break;
        }
    }

    /// <summary>Whether the thread has ended: false while a round is still waiting on a store another program holds.</summary>
    public bool Stopped { get; private set; }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref running, 0) == 0) return;
        stop.Set();
        Stopped = thread.ThreadState.HasFlag(ThreadState.Unstarted) || thread.Join(TimeSpan.FromSeconds(1));
        // A round still going waits on a store held by another program: the run does not end behind it, and
        // what the ring holds is lost as a kill would lose it; what went in before waits in the outbox.
        if (!Stopped) return;
        try
        {
            // What the last frames recorded goes in before the run ends, with a short wait on the store.
            outbox.WaitAtMost(ExitWait);
            WriteWaiting();
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
        {
        }
        stop.Dispose();
    }

    static readonly TimeSpan ExitWait = TimeSpan.FromMilliseconds(250);
}

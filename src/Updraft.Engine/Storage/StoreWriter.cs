using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Updraft.Engine.Core;

namespace Updraft.Engine.Storage;

/// <summary>
/// The one thread that writes the game's changes (stored values and event records) to the local database.
/// The frame only appends to a queue of kept buffers, which costs no garbage and never waits: SQLite's busy
/// waits, syncs and checkpoints happen here. What the file cannot take now (locked, full, read-only) stays
/// in memory and, within about a tenth of a second, in the journal beside it (<see cref="PendingJournal"/>);
/// it is written to the file as soon as the file takes writes again, in this run or at the next start.
/// Lines it has to say wait for the main thread (<see cref="Deliver"/>): the log is not shared across threads.
/// </summary>
public sealed class StoreWriter : IDisposable
{
    /// <summary>How long one try waits for a file another program holds locked (here, never on the frame).</summary>
    public const int BusyWaitMilliseconds = 100;
    /// <summary>How often a file in trouble is tried again.</summary>
    public const int RetryMilliseconds = 1000;
    /// <summary>How long the end of a run waits for the writer before the rest goes to the journal.</summary>
    public const int ExitWaitMilliseconds = 1500;
    const int JournalEveryMilliseconds = 100;

    const string InsertSql = "INSERT INTO events (at, sdk, call, args) VALUES (?1, ?2, ?3, ?4)";
    const string TrimSql = "DELETE FROM events WHERE id <= (SELECT MAX(id) FROM events) - ?1";

    struct QueuedEvent
    {
        public float At;
        public string Sdk, Call;
        public int ArgsStart, ArgsLength;
    }

    /// <summary>What the frame appended since the writer last looked; its lists and buffer are kept and reused.</summary>
    sealed class Batch
    {
        public readonly List<(string key, PrefChange change)> Prefs = new(64);
        public readonly List<QueuedEvent> Events = new(256);
        public byte[] Text = new byte[64 * 1024];
        public int TextLength;
        public bool Checkpoint;

        public void Clear()
        {
            Prefs.Clear();
            Events.Clear();
            TextLength = 0;
            Checkpoint = false;
        }
    }

    public string Path { get; }
    public string JournalPath { get; }
    LocalDatabase? connection;
    readonly Func<LocalDatabase>? reopen;
    readonly StorageHealth health;
    readonly Thread thread;
    readonly ConcurrentQueue<LogLine> said = new();

    // The frame's side.
    readonly object gate = new();
    Batch front = new(), back = new();
    readonly ManualResetEventSlim wake = new(false);
    volatile bool stopping;

    // The writer's side, guarded by `io` (readers take it to see the file and what waits for it as one).
    readonly object io = new();
    readonly List<(string key, PrefChange change)> prefs = new();
    readonly Queue<EventRecord> events = new();
    bool checkpointWanted, journalOnDisk, journalDirty, journalFailed;
    long retryAt, journalAt;

    // Flushes: a caller takes a ticket, the writer serves every ticket taken before its round began.
    long requested, served;
    readonly object servedGate = new();

    /// <summary>
    /// A writer for the file at <paramref name="path"/>; <paramref name="connection"/> is its own writable
    /// connection, or null when the file can only be read (changes then wait in memory and the journal).
    /// A journal left by an earlier run is taken first, so what it holds is written, and read, before anything newer.
    /// </summary>
    internal StoreWriter(string path, LocalDatabase? connection, Func<LocalDatabase>? reopen = null)
    {
        Path = path;
        JournalPath = PendingJournal.PathBeside(path);
        this.connection = connection;
        this.reopen = reopen;
        health = new StorageHealth(path, (severity, text) => said.Enqueue(new LogLine(severity, text)));
        TakeJournal();
        thread = new Thread(Run) { IsBackground = true, Name = "store writer" };
        thread.Start();
    }

    void TakeJournal()
    {
        PendingJournal.Contents? left;
        try
        {
            left = PendingJournal.Read(JournalPath);
        }
        catch (InvalidDataException e)
        {
            // Not ours to guess at: set aside where it can be looked at, as a damaged database is.
            var aside = $"{JournalPath}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try
            {
                File.Move(JournalPath, aside, overwrite: true);
                Say(LogSeverity.Warning, $"The changes waiting in {JournalPath} cannot be read ({e.Message.TrimEnd('.')}); it was moved to {aside}");
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Say(LogSeverity.Warning, $"The changes waiting in {JournalPath} cannot be read ({e.Message.TrimEnd('.')}); it is left there and not applied");
            }
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(LogSeverity.Warning, $"The changes waiting in {JournalPath} cannot be read ({StorageHealth.Reason(e, JournalPath)}); they are left there and not applied");
            return;
        }
        if (left == null) return;
        foreach (var (key, change) in left.Prefs) AddPref(key, change);
        foreach (var e in left.Events) events.Enqueue(e);
        journalOnDisk = true;
        Say(LogSeverity.Info, $"{left.Prefs.Count} stored value(s) and {left.Events.Count} event record(s) left in {JournalPath} by an earlier run are applied");
    }

    void Say(LogSeverity severity, string text) => said.Enqueue(new LogLine(severity, text));

    /// <summary>Writes the lines the writer had to say; called on the main thread (once a frame, and at the end).</summary>
    public void Deliver()
    {
        while (said.TryDequeue(out var line)) Log.Write(line.Severity, line.Text);
    }

    // ---- the frame's side: append and wake, nothing else ----

    public void Enqueue(string key, in PrefChange change)
    {
        lock (gate) front.Prefs.Add((key, change));
        wake.Set();
    }

    public void Enqueue(float at, string sdk, string call, ReadOnlySpan<byte> argsJson)
    {
        lock (gate)
        {
            var batch = front;
            if (batch.Text.Length - batch.TextLength < argsJson.Length)
                Array.Resize(ref batch.Text, Math.Max(batch.Text.Length * 2, batch.TextLength + argsJson.Length));
            argsJson.CopyTo(batch.Text.AsSpan(batch.TextLength));
            batch.Events.Add(new QueuedEvent { At = at, Sdk = sdk, Call = call, ArgsStart = batch.TextLength, ArgsLength = argsJson.Length });
            batch.TextLength += argsJson.Length;
        }
        wake.Set();
    }

    /// <summary>Asks for the database's log to be folded back into it after the next write.</summary>
    public void RequestCheckpoint()
    {
        lock (gate) front.Checkpoint = true;
        wake.Set();
    }

    /// <summary>Changes not yet in the file (in memory or in the journal).</summary>
    public int PendingPrefs
    {
        get
        {
            lock (io)
                lock (gate)
                    return prefs.Count + front.Prefs.Count + back.Prefs.Count;
        }
    }

    /// <summary>
    /// Waits up to <paramref name="timeoutMilliseconds"/> for the writer to try everything appended so far,
    /// a troubled file included; true when nothing is left waiting.
    /// </summary>
    public bool Flush(int timeoutMilliseconds)
    {
        var ticket = Interlocked.Increment(ref requested);
        wake.Set();
        lock (servedGate)
        {
            var until = Environment.TickCount64 + timeoutMilliseconds;
            while (Volatile.Read(ref served) < ticket && thread.IsAlive)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0) break;
                Monitor.Wait(servedGate, (int)left);
            }
        }
        Deliver();
        return PendingPrefs == 0 && PendingEvents == 0;
    }

    int PendingEvents
    {
        get
        {
            lock (io)
                lock (gate)
                    return events.Count + front.Events.Count + back.Events.Count;
        }
    }

    /// <summary>
    /// Runs <paramref name="read"/> on the file with the writer held still, then lists the stored values still
    /// waiting for it, in order: what was read plus these is what the file will hold.
    /// </summary>
    internal List<(string key, PrefChange change)> ReadWithPendingPrefs(Action read)
    {
        lock (io)
        {
            read();
            lock (gate)
            {
                var list = new List<(string, PrefChange)>(prefs);
                list.AddRange(back.Prefs);
                list.AddRange(front.Prefs);
                return list;
            }
        }
    }

    /// <summary>Runs <paramref name="read"/> on the file with the writer held still, then lists the records still waiting.</summary>
    internal List<EventRecord> ReadWithPending(Action read)
    {
        lock (io)
        {
            read();
            var list = new List<EventRecord>(events);
            lock (gate)
            {
                Decode(back, list);
                Decode(front, list);
            }
            return list;
        }
    }

    static void Decode(Batch batch, List<EventRecord> into)
    {
        foreach (var e in batch.Events)
            into.Add(new EventRecord(0, At(e.At), e.Sdk, e.Call, Encoding.UTF8.GetString(batch.Text, e.ArgsStart, e.ArgsLength)));
    }

    static string At(float seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture);

    // ---- the writer's side ----

    void Run()
    {
        lock (io) KeepReserve();
        while (true)
        {
            wake.Wait(Timeout());
            wake.Reset();
            var ticket = Volatile.Read(ref requested);
            var force = ticket > Volatile.Read(ref served);
            var last = stopping;
            lock (io)
            {
                Take();
                Round(force || last);
            }
            lock (servedGate)
            {
                Volatile.Write(ref served, ticket);
                Monitor.PulseAll(servedGate);
            }
            if (last) return;
        }
    }

    int Timeout()
    {
        lock (io)
        {
            if (prefs.Count == 0 && events.Count == 0) return System.Threading.Timeout.Infinite;
            var next = long.MaxValue;
            if (connection != null || reopen != null) next = retryAt;
            if (journalDirty) next = Math.Min(next, journalAt);
            if (next == long.MaxValue) return System.Threading.Timeout.Infinite;
            return (int)Math.Clamp(next - Environment.TickCount64, 0, RetryMilliseconds);
        }
    }

    /// <summary>Moves what the frame appended into the writer's own lists (the frame goes on with the other batch).</summary>
    void Take()
    {
        lock (gate) (front, back) = (back, front);
        foreach (var (key, change) in back.Prefs) AddPref(key, change);
        if (back.Events.Count > 0)
        {
            var list = new List<EventRecord>(back.Events.Count);
            Decode(back, list);
            foreach (var e in list) events.Enqueue(e);
            while (events.Count > EventLog.Capacity) events.Dequeue();
            journalDirty = true;
        }
        checkpointWanted |= back.Checkpoint;
        back.Clear();
    }

    void AddPref(string key, in PrefChange change)
    {
        journalDirty = true;
        for (var i = prefs.Count - 1; i >= 0; i--)
        {
            if (prefs[i].key != key) continue;
            if (change.After(prefs[i].change) is not { } merged) break;
            // Exact as one change: every earlier change of the key goes, the merged one takes the latest place.
            prefs.RemoveAll(p => p.key == key);
            prefs.Add((key, merged));
            return;
        }
        prefs.Add((key, change));
    }

    /// <summary>One round: write what waits if the file may be tried, else keep it in the journal.</summary>
    void Round(bool force)
    {
        var now = Environment.TickCount64;
        var waiting = prefs.Count > 0 || events.Count > 0;
        // A file in trouble is tried again only where the disk has room left.
        var due = (force || now >= retryAt) && (connection != null && !health.Troubled || StorageHealth.RoomBeside(Path));
        if (waiting && connection == null && reopen != null && due) Reopen();
        if (waiting && connection != null && due)
        {
            // The journal first matches what is about to be written: a kill between the write and the
            // journal's removal then only writes the same values again at the next start, never older ones.
            if (journalOnDisk && journalDirty) WriteJournal();
            if (TryWrite()) waiting = false;
            else retryAt = Environment.TickCount64 + RetryMilliseconds;
        }
        else if (waiting && (force || now >= retryAt))
        {
            retryAt = now + RetryMilliseconds;
        }
        if (!waiting)
        {
            if (journalOnDisk) DeleteJournal();
            if (checkpointWanted && connection != null) Checkpoint();
            return;
        }
        if (journalDirty && (force || now >= journalAt)) WriteJournal();
    }

    /// <summary>A file that could only be read at the start may take writes now (room made, a lock let go).</summary>
    void Reopen()
    {
        try
        {
            connection = reopen!();
            table = null;
            Say(LogSeverity.Info, $"The local database {Path} takes writes again");
        }
        catch (SqliteException)
        {
            // Said once when it was opened to read; the next try comes with the next retry.
            retryAt = Environment.TickCount64 + RetryMilliseconds;
        }
    }

    bool TryWrite()
    {
        try
        {
            WriteAll(connection!, Table, prefs, events, ref text);
        }
        catch (SqliteException e)
        {
            health.Failed(e, prefs.Count > 0 ? "stored values" : "event records");
            return false;
        }
        prefs.Clear();
        events.Clear();
        journalDirty = false;
        health.Succeeded();
        return true;
    }

    /// <summary>Writes these changes and records in one transaction, or none of them (throws <see cref="SqliteException"/>).</summary>
    internal static void WriteAll(LocalDatabase db, IEnumerable<(string key, PrefChange change)> prefs, IReadOnlyCollection<EventRecord> events)
    {
        var buffer = new byte[256];
        WriteAll(db, new SqlitePreferenceStore(db), prefs, events, ref buffer);
    }

    static void WriteAll(LocalDatabase db, SqlitePreferenceStore table, IEnumerable<(string key, PrefChange change)> prefs, IReadOnlyCollection<EventRecord> events, ref byte[] text)
    {
        // Raw statements: the driver's own retry would wait on top of the connection's busy wait.
        db.Check(raw.sqlite3_exec(db.Handle, "BEGIN IMMEDIATE"));
        try
        {
            foreach (var (key, change) in prefs) table.Apply(key, change);
            foreach (var e in events) Insert(db, e, ref text);
            if (events.Count > 0) Trim(db);
            db.Check(raw.sqlite3_exec(db.Handle, "COMMIT"));
        }
        catch
        {
            raw.sqlite3_exec(db.Handle, "ROLLBACK");
            throw;
        }
    }

    SqlitePreferenceStore Table => table ??= new SqlitePreferenceStore(connection!);
    SqlitePreferenceStore? table;
    byte[] text = new byte[256];

    static void Insert(LocalDatabase db, EventRecord e, ref byte[] text)
    {
        var statement = db.Prepared(InsertSql);
        try
        {
            Bind(db, statement, 1, e.At, ref text);
            Bind(db, statement, 2, e.Sdk, ref text);
            Bind(db, statement, 3, e.Call, ref text);
            Bind(db, statement, 4, e.Args, ref text);
            db.Done(raw.sqlite3_step(statement));
        }
        finally
        {
            raw.sqlite3_reset(statement);
            raw.sqlite3_clear_bindings(statement);
        }
    }

    // SQLITE_TRANSIENT copies the text, so one buffer serves every parameter.
    static void Bind(LocalDatabase db, sqlite3_stmt statement, int index, string value, ref byte[] text)
    {
        var need = Encoding.UTF8.GetMaxByteCount(value.Length);
        if (text.Length < need) text = new byte[Math.Max(need, text.Length * 2)];
        var length = Encoding.UTF8.GetBytes(value, text);
        db.Check(raw.sqlite3_bind_text(statement, index, text.AsSpan(0, length)));
    }

    static void Trim(LocalDatabase db)
    {
        var statement = db.Prepared(TrimSql);
        try
        {
            db.Check(raw.sqlite3_bind_int64(statement, 1, EventLog.Capacity));
            db.Done(raw.sqlite3_step(statement));
        }
        finally
        {
            raw.sqlite3_reset(statement);
        }
    }

    /// <summary>Folds the write-ahead log back into the file and empties it, so it never grows level after level.</summary>
    void Checkpoint()
    {
        checkpointWanted = false;
        var db = connection!;
        var rc = raw.sqlite3_exec(db.Handle, "PRAGMA wal_checkpoint(TRUNCATE)");
        // Busy: a reader holds an old snapshot; the next level's end folds it instead.
        if (rc is raw.SQLITE_OK or raw.SQLITE_BUSY or raw.SQLITE_LOCKED) return;
        try
        {
            db.Check(rc);
        }
        catch (SqliteException e)
        {
            health.Failed(e, "its log folded back");
        }
    }

    void WriteJournal()
    {
        // A long wait (thousands of records) is kept less often: the journal is rewritten whole each time.
        journalAt = Environment.TickCount64 + JournalEveryMilliseconds * (1 + events.Count / 5000);
        try
        {
            try
            {
                PendingJournal.Write(JournalPath, prefs, events);
            }
            catch (IOException e) when (StorageHealth.Reason(e, JournalPath) == "the disk is full" && (GiveUpReserve() || events.Count > 0))
            {
                // The room kept for this; if even that is too little, the stored values alone (the progress) go first.
                try
                {
                    PendingJournal.Write(JournalPath, prefs, events);
                }
                catch (IOException again) when (StorageHealth.Reason(again, JournalPath) == "the disk is full" && events.Count > 0)
                {
                    PendingJournal.Write(JournalPath, prefs, []);
                    Say(LogSeverity.Warning, $"The disk is full: {events.Count} event record(s) waiting for {Path} are kept in memory only");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!journalFailed)
                Say(LogSeverity.Warning, $"The changes waiting for {Path} cannot be kept in {JournalPath} either ({StorageHealth.Reason(e, JournalPath)}); they wait in memory");
            journalFailed = true;
            journalAt = Environment.TickCount64 + RetryMilliseconds;
            return;
        }
        if (journalFailed) Say(LogSeverity.Info, $"The changes waiting for {Path} are kept in {JournalPath} again");
        journalFailed = false;
        journalOnDisk = true;
        journalDirty = false;
    }

    /// <summary>
    /// A little room kept beside the file so the journal can still be written when the disk fills up: the
    /// journal, not the room, is what has to survive the end of the run.
    /// </summary>
    public string ReservePath => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, ReserveName);
    public const string ReserveName = "updraft.reserve";
    const int ReserveBytes = 64 * 1024;

    void KeepReserve()
    {
        if (connection == null || File.Exists(ReservePath)) return;
        try
        {
            using var file = new FileStream(ReservePath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            file.Write(new byte[ReserveBytes]);
            file.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(ReservePath); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    bool GiveUpReserve()
    {
        try
        {
            if (!File.Exists(ReservePath)) return false;
            File.Delete(ReservePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    void DeleteJournal()
    {
        try
        {
            PendingJournal.Delete(JournalPath);
            journalOnDisk = false;
            KeepReserve();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: everything in it is in the file, and applying it again changes nothing that matters.
        }
    }

    /// <summary>
    /// The end of a run: a short wait for the writer, then what it still could not write is kept in the
    /// journal for the next start (or, if even that fails, said to be lost).
    /// </summary>
    public void Close()
    {
        if (stopping) return;
        Flush(ExitWaitMilliseconds);
        stopping = true;
        wake.Set();
        thread.Join(ExitWaitMilliseconds);
        int waitingPrefs, waitingEvents;
        lock (io)
        {
            Take();
            waitingPrefs = prefs.Count;
            waitingEvents = events.Count;
            if ((waitingPrefs > 0 || waitingEvents > 0) && (journalDirty || !journalOnDisk)) WriteJournal();
        }
        Deliver();
        if (waitingPrefs == 0 && waitingEvents == 0) return;
        if (journalOnDisk && !journalDirty)
            Log.Warning($"{waitingPrefs} stored value(s) and {waitingEvents} event record(s) could not be written to {Path}; they are kept in {JournalPath} and written at the next start");
        else
            Log.Warning($"{waitingPrefs} stored value(s) and {waitingEvents} event record(s) could not be written to {Path} nor kept beside it; they are lost");
    }

    public void Dispose()
    {
        Close();
        if (!thread.IsAlive) connection?.Dispose();
        connection = null;
    }
}

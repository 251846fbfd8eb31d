using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Updraft.Services.Studio;

/// <summary>One event on its way into the outbox: its parameters already written as a JSON object.</summary>
public readonly record struct OutboxEntry(Guid Id, string InstallId, string SessionId, DateTimeOffset ClientTime, string Name, string? ParamsJson);

/// <summary>
/// The events waiting for the studio, in a SQLite file the caller names (the game's own store, or a
/// file of its own): tables of their own, a connection of their own. Each event gets the install's
/// next sequence number as it goes in; it leaves only when the studio has answered for it. The outbox
/// is bounded: what does not fit is counted, and the count goes with the next batch, as do the events
/// the studio refused. It also keeps the last configuration fetched and the exposures already taken,
/// so assignment and exposure hold offline and across runs.
/// </summary>
public sealed class Outbox : IDisposable
{
    public const int DefaultCapacity = 20_000;

    readonly SqliteConnection connection;
    readonly Lock gate = new();
    bool disposed;

    public string Path { get; }
    public int Capacity { get; }

    public Outbox(string path, int capacity = DefaultCapacity)
    {
        Path = System.IO.Path.GetFullPath(path);
        Capacity = Math.Max(1, capacity);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        connection.Open();
        try
        {
            Execute("PRAGMA busy_timeout = 5000");
            if (Scalar("PRAGMA journal_mode") as string != "wal") Execute("PRAGMA journal_mode = WAL");
            // A committed event survives the process being killed; only a power cut could lose the last few.
            Execute("PRAGMA synchronous = NORMAL");
            Execute("""
                CREATE TABLE IF NOT EXISTS studio_outbox (
                    seq INTEGER PRIMARY KEY, id TEXT NOT NULL, install_id TEXT NOT NULL, session_id TEXT NOT NULL,
                    client_time TEXT NOT NULL, name TEXT NOT NULL, params TEXT);
                CREATE TABLE IF NOT EXISTS studio_state (key TEXT PRIMARY KEY, value) WITHOUT ROWID;
                """);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Events waiting.</summary>
    public long Count => Locked(() => Convert.ToInt64(Scalar("SELECT COUNT(*) FROM studio_outbox"), CultureInfo.InvariantCulture));

    /// <summary>The sequence number the last event taken in got (0 before the first).</summary>
    public long LastSeq => Locked(() => StateLong("next_seq") - 1 is var last && last > 0 ? last : 0);

    /// <summary>Events lost since the last report the studio acknowledged.</summary>
    public long Dropped => Locked(() => StateLong("dropped"));

    /// <summary>Events the studio refused since the last report it acknowledged.</summary>
    public long Rejected => Locked(() => StateLong("rejected"));

    /// <summary>Every event ever let go (dropped), kept for tools: never reset.</summary>
    public long DroppedTotal => Locked(() => StateLong("dropped_total"));

    public long RejectedTotal => Locked(() => StateLong("rejected_total"));

    /// <summary>
    /// Takes the entries in, in order, in one transaction; those past the bound are counted as dropped.
    /// <paramref name="droppedBefore"/> adds losses that happened on the way here. Answers how many went in.
    /// </summary>
    public int Append(IReadOnlyList<OutboxEntry> entries, long droppedBefore = 0)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            var next = Math.Max(1, StateLong("next_seq", tx));
            var room = Capacity - Convert.ToInt64(Scalar("SELECT COUNT(*) FROM studio_outbox", tx), CultureInfo.InvariantCulture);
            using var insert = connection.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO studio_outbox (seq, id, install_id, session_id, client_time, name, params) VALUES ($seq, $id, $install, $session, $time, $name, $params)";
            var seq = insert.Parameters.Add("$seq", SqliteType.Integer);
            var id = insert.Parameters.Add("$id", SqliteType.Text);
            var install = insert.Parameters.Add("$install", SqliteType.Text);
            var session = insert.Parameters.Add("$session", SqliteType.Text);
            var time = insert.Parameters.Add("$time", SqliteType.Text);
            var name = insert.Parameters.Add("$name", SqliteType.Text);
            var parameters = insert.Parameters.Add("$params", SqliteType.Text);
            var taken = 0;
            var dropped = droppedBefore;
            foreach (var e in entries)
            {
                if (room <= 0)
                {
                    dropped++;
                    continue;
                }
                seq.Value = next++;
                id.Value = e.Id.ToString("D");
                install.Value = e.InstallId;
                session.Value = e.SessionId;
                time.Value = e.ClientTime.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);
                name.Value = e.Name;
                parameters.Value = (object?)e.ParamsJson ?? DBNull.Value;
                insert.ExecuteNonQuery();
                room--;
                taken++;
                if (e.Name == StudioEvents.Exposure && ExposureOf(e.ParamsJson) is var (experiment, variant))
                    SetState("exposed:" + experiment, variant, tx);
            }
            SetState("next_seq", next, tx);
            if (dropped > 0)
            {
                SetState("dropped", StateLong("dropped", tx) + dropped, tx);
                SetState("dropped_total", StateLong("dropped_total", tx) + dropped, tx);
            }
            tx.Commit();
            return taken;
        }
    }

    public bool Append(OutboxEntry entry) => Append([entry]) == 1;

    /// <summary>Counts events lost before they reached the outbox.</summary>
    public void CountDropped(long n)
    {
        if (n > 0) Append([], n);
    }

    /// <summary>Up to <paramref name="max"/> waiting events, oldest first; they stay until acknowledged.</summary>
    public IReadOnlyList<StudioEvent> Peek(int max)
    {
        lock (gate)
        {
            var list = new List<StudioEvent>();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT seq, id, install_id, session_id, client_time, name, params FROM studio_outbox ORDER BY seq LIMIT $n";
            cmd.Parameters.AddWithValue("$n", Math.Max(0, max));
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                JsonObject? parameters = null;
                if (!r.IsDBNull(6))
                    try
                    {
                        parameters = JsonNode.Parse(r.GetString(6)) as JsonObject;
                    }
                    catch (System.Text.Json.JsonException)
                    {
                        // Never written so by us; sent without parameters rather than held for ever.
                    }
                list.Add(new StudioEvent(Guid.Parse(r.GetString(1)), r.GetString(2), r.GetString(3), r.GetInt64(0),
                    DateTimeOffset.Parse(r.GetString(4), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), r.GetString(5), parameters));
            }
            return list;
        }
    }

    /// <summary>
    /// What the studio answered for a batch, in one transaction: the events it stored (or already had)
    /// and those it refused leave; refusals are counted; the loss counts that batch reported are settled.
    /// </summary>
    public void Acknowledge(IEnumerable<long> answeredSeqs, int rejected, long reportedDropped, long reportedRejected)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            using var delete = connection.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM studio_outbox WHERE seq = $seq";
            var seq = delete.Parameters.Add("$seq", SqliteType.Integer);
            foreach (var s in answeredSeqs)
            {
                seq.Value = s;
                delete.ExecuteNonQuery();
            }
            SetState("dropped", Math.Max(0, StateLong("dropped", tx) - reportedDropped), tx);
            SetState("rejected", Math.Max(0, StateLong("rejected", tx) - reportedRejected + rejected), tx);
            if (rejected > 0) SetState("rejected_total", StateLong("rejected_total", tx) + rejected, tx);
            tx.Commit();
        }
    }

    /// <summary>Forgets every waiting event (analytics consent withdrawn: none of them may leave).</summary>
    public void Clear()
    {
        lock (gate) Execute("DELETE FROM studio_outbox");
    }

    /// <summary>The experiments this install was already exposed to, as experiment → variant.</summary>
    public IReadOnlyDictionary<string, string> Exposures()
    {
        lock (gate)
        {
            var map = new Dictionary<string, string>();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM studio_state WHERE key LIKE 'exposed:%'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) map[r.GetString(0)["exposed:".Length..]] = Convert.ToString(r.GetValue(1), CultureInfo.InvariantCulture) ?? "";
            return map;
        }
    }

    /// <summary>Keeps the last configuration answer (its text and ETag).</summary>
    public void SaveConfig(string json, string? etag)
    {
        lock (gate)
        {
            using var tx = connection.BeginTransaction();
            SetState("config_json", json, tx);
            SetState("config_etag", (object?)etag ?? DBNull.Value, tx);
            tx.Commit();
        }
    }

    public (string? Json, string? ETag) LoadConfig() => Locked(() => (StateText("config_json"), StateText("config_etag")));

    static (string, string)? ExposureOf(string? json)
    {
        if (json == null) return null;
        try
        {
            return JsonNode.Parse(json) is JsonObject o && o["experiment"]?.GetValue<string>() is { } e && o["variant"]?.GetValue<string>() is { } v ? (e, v) : null;
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>How long a statement waits for a store another connection holds (5 s unless told).</summary>
    public void WaitAtMost(TimeSpan wait)
    {
        lock (gate)
        {
            connection.DefaultTimeout = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
            Execute($"PRAGMA busy_timeout = {(int)wait.TotalMilliseconds}");
        }
    }

    T Locked<T>(Func<T> read)
    {
        lock (gate) return read();
    }

    long StateLong(string key, SqliteTransaction? tx = null) =>
        Scalar("SELECT value FROM studio_state WHERE key = $k", tx, ("$k", key)) is { } v and not DBNull ? Convert.ToInt64(v, CultureInfo.InvariantCulture) : 0;

    string? StateText(string key) => Scalar("SELECT value FROM studio_state WHERE key = $k", null, ("$k", key)) as string;

    void SetState(string key, object value, SqliteTransaction? tx) =>
        Execute("INSERT INTO studio_state (key, value) VALUES ($k, $v) ON CONFLICT (key) DO UPDATE SET value = excluded.value", tx, ("$k", key), ("$v", value));

    object? Scalar(string sql, SqliteTransaction? tx = null, params (string, object)[] args)
    {
        using var cmd = Command(sql, tx, args);
        return cmd.ExecuteScalar();
    }

    void Execute(string sql, SqliteTransaction? tx = null, params (string, object)[] args)
    {
        using var cmd = Command(sql, tx, args);
        cmd.ExecuteNonQuery();
    }

    SqliteCommand Command(string sql, SqliteTransaction? tx, (string, object)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v);
        return cmd;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            connection.Dispose();
        }
    }
}

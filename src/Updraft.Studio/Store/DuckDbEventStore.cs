using System.Data.Common;
using System.Threading.Channels;
using DuckDB.NET.Data;

namespace Updraft.Studio.Store;

/// <summary>
/// The events in an embedded DuckDB file. One thread writes: batches that arrive while it is busy are
/// written together in one transaction (a commit costs about as much as a few hundred rows, so a
/// transaction per request would be most of the cost). A group whose ids are all new goes through an
/// appender straight into the events table; when the primary key finds one already stored, the
/// transaction is rolled back and the group goes through a staging table and INSERT ... ON CONFLICT
/// DO NOTHING, which tells the new events from the stored ones. Reads take connections of their own.
/// </summary>
public sealed partial class DuckDbEventStore : IEventStore
{
    public const string FileName = "studio.duckdb";

    /// <summary>Past this many events a group is written and the rest wait for the next one.</summary>
    const int GroupEvents = 20_000;

    const string Schema = """
        CREATE TABLE IF NOT EXISTS events(
            id UUID PRIMARY KEY, install_id VARCHAR NOT NULL, session_id VARCHAR NOT NULL, seq BIGINT NOT NULL,
            client_time TIMESTAMPTZ NOT NULL, received_time TIMESTAMPTZ NOT NULL, name VARCHAR NOT NULL,
            params JSON, platform VARCHAR, app_version VARCHAR);
        CREATE TABLE IF NOT EXISTS exposures(
            experiment VARCHAR NOT NULL, seed VARCHAR NOT NULL, install_id VARCHAR NOT NULL, variant VARCHAR NOT NULL,
            client_time TIMESTAMPTZ NOT NULL, received_time TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (experiment, seed, install_id));
        CREATE TABLE IF NOT EXISTS client_losses(
            batch_key UUID PRIMARY KEY, install_id VARCHAR, received_time TIMESTAMPTZ NOT NULL,
            dropped BIGINT NOT NULL, rejected BIGINT NOT NULL);
        """;

    sealed record Pending(IngestBatch Batch, TaskCompletionSource<bool[]> Done);

    readonly string _connectionString;
    readonly DuckDBConnection _writer;
    readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    readonly Thread _writeThread;

    public string Path { get; }

    DuckDbEventStore(string path)
    {
        Path = path;
        _connectionString = $"Data Source={path}";
        _writer = new DuckDBConnection(_connectionString);
        try
        {
            _writer.Open();
        }
        catch (DuckDBException e) when (e.Message.Contains("lock", StringComparison.OrdinalIgnoreCase))
        {
            _writer.Dispose();
            throw new StoreInUseException(path, e);
        }
        Execute(_writer, "SET TimeZone = 'UTC'");
        Execute(_writer, Schema);
        Execute(_writer, "CREATE TEMP TABLE stage AS SELECT * FROM events LIMIT 0");
        PreparePlayerLevels();
        _writeThread = new Thread(WriteLoop) { IsBackground = true, Name = "studio store writer" };
        _writeThread.Start();
    }

    /// <summary>Opens (or makes) the store in a data folder.</summary>
    public static DuckDbEventStore Open(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        return new DuckDbEventStore(System.IO.Path.Combine(dataDir, FileName));
    }

    public Task<bool[]> StoreAsync(IngestBatch batch)
    {
        var done = new TaskCompletionSource<bool[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite(new Pending(batch, done))) done.SetException(new ObjectDisposedException(nameof(DuckDbEventStore)));
        return done.Task;
    }

    void WriteLoop()
    {
        var group = new List<Pending>();
        while (_queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            var events = 0;
            while (events < GroupEvents && _queue.Reader.TryRead(out var pending))
            {
                group.Add(pending);
                events += pending.Batch.Events.Count;
            }
            Write(group);
            group.Clear();
        }
    }

    /// <summary>An event to write, with the batch it came in and its place in that batch's answer.</summary>
    readonly record struct Row(IncomingEvent Event, IngestBatch Batch, bool[] Answer, int Index);

    void Write(List<Pending> group)
    {
        // An id twice in the group is stored for its first batch; the later copies are duplicates.
        var rows = new List<Row>();
        var seen = new HashSet<Guid>();
        var answers = new bool[group.Count][];
        for (var b = 0; b < group.Count; b++)
        {
            var batch = group[b].Batch;
            answers[b] = new bool[batch.Events.Count];
            for (var i = 0; i < batch.Events.Count; i++)
            {
                if (seen.Add(batch.Events[i].Id)) rows.Add(new Row(batch.Events[i], batch, answers[b], i));
            }
        }
        try
        {
            var fresh = WriteGroup(group, rows);
            foreach (var row in rows) row.Answer[row.Index] = fresh is null || fresh.Contains(row.Event.Id);
            for (var b = 0; b < group.Count; b++) group[b].Done.SetResult(answers[b]);
        }
        catch (Exception e)
        {
            foreach (var pending in group) pending.Done.SetException(e);
        }
    }

    /// <summary>The group in one transaction; null when every event was new, else the ids that were.</summary>
    HashSet<Guid>? WriteGroup(List<Pending> group, List<Row> rows)
    {
        using (var transaction = _writer.BeginTransaction())
        {
            try
            {
                Append(_writer.CreateAppender("events"), rows);
                WritePlayerLevels(rows, null);
                WriteSideTables(group, null);
                transaction.Commit();
                return null;
            }
            catch (DuckDBException)
            {
                // Most likely the primary key meeting a stored id ("Duplicate key ..."); whatever it
                // was, the careful path below either writes the group or fails it as it stands.
                transaction.Rollback();
            }
        }
        using (var transaction = _writer.BeginTransaction())
        {
            Append(_writer.CreateAppender("temp", "main", "stage"), rows);
            var fresh = new HashSet<Guid>();
            using (var insert = _writer.CreateCommand())
            {
                insert.CommandText = "INSERT INTO events SELECT * FROM stage ON CONFLICT DO NOTHING RETURNING id";
                using var reader = insert.ExecuteReader();
                while (reader.Read()) fresh.Add(reader.GetGuid(0));
            }
            Execute(_writer, "DELETE FROM stage");
            WritePlayerLevels(rows, fresh);
            WriteSideTables(group, fresh);
            transaction.Commit();
            return fresh;
        }
    }

    static void Append(DuckDBAppender appender, List<Row> rows)
    {
        using (appender)
        {
            foreach (var (e, batch, _, _) in rows)
            {
                var row = appender.CreateRow()
                    .AppendValue(e.Id).AppendValue(e.InstallId).AppendValue(e.SessionId).AppendValue(e.Seq)
                    .AppendValue(e.ClientTime).AppendValue(batch.Received).AppendValue(e.Name);
                (e.ParamsJson is null ? row.AppendNullValue() : row.AppendValue(e.ParamsJson))
                    .AppendValue(batch.Platform).AppendValue(batch.AppVersion).EndRow();
            }
        }
    }

    /// <summary>Exposures of the events stored now (all of them when <paramref name="fresh"/> is null), and the losses.</summary>
    void WriteSideTables(List<Pending> group, HashSet<Guid>? fresh)
    {
        foreach (var pending in group)
        {
            var batch = pending.Batch;
            foreach (var exposure in batch.Exposures)
            {
                if (fresh is null || fresh.Contains(exposure.EventId)) InsertExposure(exposure, batch.Received);
            }
            if (batch.Loss is { } loss) InsertLoss(loss, batch.Received);
        }
    }

    void InsertExposure(FirstExposure exposure, DateTimeOffset received)
    {
        using var command = _writer.CreateCommand();
        command.CommandText = "INSERT INTO exposures VALUES ($1, $2, $3, $4, $5, $6) ON CONFLICT DO NOTHING";
        Bind(command, exposure.Experiment, exposure.Seed, exposure.InstallId, exposure.Variant, exposure.ClientTime, received);
        command.ExecuteNonQuery();
    }

    // A resent batch carries the same key: its losses count once, the larger report winning when the
    // client's count grew between the two sends.
    void InsertLoss(ClientLoss loss, DateTimeOffset received)
    {
        using var command = _writer.CreateCommand();
        command.CommandText = """
            INSERT INTO client_losses VALUES ($1, $2, $3, $4, $5)
            ON CONFLICT DO UPDATE SET dropped = greatest(dropped, excluded.dropped), rejected = greatest(rejected, excluded.rejected)
            """;
        Bind(command, loss.BatchKey, loss.InstallId, received, loss.Dropped, loss.Rejected);
        command.ExecuteNonQuery();
    }

    public string? FirstVariant(string experiment, string seed, string installId)
    {
        using var connection = OpenRead();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT variant FROM exposures WHERE experiment = $1 AND seed = $2 AND install_id = $3";
        Bind(command, experiment, seed, installId);
        return command.ExecuteScalar() as string;
    }

    public StoreCounts Counts()
    {
        using var connection = OpenRead();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT (SELECT count(*) FROM events), (SELECT count(DISTINCT install_id) FROM events),
                   (SELECT count(*) FROM exposures),
                   (SELECT CAST(coalesce(sum(dropped), 0) AS BIGINT) FROM client_losses),
                   (SELECT CAST(coalesce(sum(rejected), 0) AS BIGINT) FROM client_losses)
            """;
        using var reader = command.ExecuteReader();
        reader.Read();
        return new StoreCounts(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4));
    }

    public DbConnection OpenReadConnection() => OpenRead();

    DuckDBConnection OpenRead()
    {
        var connection = new DuckDBConnection(_connectionString);
        connection.Open();
        Execute(connection, "SET TimeZone = 'UTC'");
        return connection;
    }

    public void ExportParquet(string directory)
    {
        var full = System.IO.Path.GetFullPath(directory);
        Directory.CreateDirectory(full);
        using var connection = OpenRead();
        // COPY takes its target as a literal, not a parameter: the folder is the operator's own
        // argument, quoted as a SQL string.
        Execute(connection, $"""
            COPY (SELECT *, CAST(received_time AS DATE) AS day FROM events ORDER BY received_time, id)
            TO '{full.Replace("'", "''")}' (FORMAT PARQUET, PARTITION_BY (day), OVERWRITE_OR_IGNORE)
            """);
    }

    static void Bind(DuckDBCommand command, params object?[] values)
    {
        foreach (var value in values) command.Parameters.Add(new DuckDBParameter(value ?? DBNull.Value));
    }

    static void Execute(DuckDBConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Writes what is queued, then lets go of the file.</summary>
    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _writeThread.Join();
        _writer.Dispose();
    }
}

using System.Data.Common;
using DuckDB.NET.Data;

namespace Updraft.Studio.Store;

/// <summary>
/// The events in an embedded DuckDB file. One connection writes, under a lock: a batch goes through an
/// appender into a staging table and from there into the events with ON CONFLICT DO NOTHING, so the
/// primary key's index decides what is new and a resent batch changes nothing. Reads take connections
/// of their own on the same database.
/// </summary>
public sealed class DuckDbEventStore : IEventStore
{
    public const string FileName = "studio.duckdb";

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

    readonly string _connectionString;
    readonly DuckDBConnection _writer;
    readonly Lock _write = new();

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
    }

    /// <summary>Opens (or makes) the store in a data folder.</summary>
    public static DuckDbEventStore Open(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        return new DuckDbEventStore(System.IO.Path.Combine(dataDir, FileName));
    }

    public bool[] Store(IngestBatch batch)
    {
        var stored = new bool[batch.Events.Count];
        lock (_write)
        {
            using var transaction = _writer.BeginTransaction();
            var fresh = InsertEvents(batch);
            for (var i = 0; i < stored.Length; i++) stored[i] = fresh.Contains(batch.Events[i].Id);
            foreach (var exposure in batch.Exposures) InsertExposure(exposure, batch.Received);
            if (batch.Loss is { } loss) InsertLoss(loss, batch.Received);
            transaction.Commit();
        }
        return stored;
    }

    HashSet<Guid> InsertEvents(IngestBatch batch)
    {
        var fresh = new HashSet<Guid>();
        if (batch.Events.Count == 0) return fresh;
        using (var appender = _writer.CreateAppender("temp", "main", "stage"))
        {
            foreach (var e in batch.Events)
            {
                var row = appender.CreateRow()
                    .AppendValue(e.Id).AppendValue(e.InstallId).AppendValue(e.SessionId).AppendValue(e.Seq)
                    .AppendValue(e.ClientTime).AppendValue(batch.Received).AppendValue(e.Name);
                (e.ParamsJson is null ? row.AppendNullValue() : row.AppendValue(e.ParamsJson))
                    .AppendValue(batch.Platform).AppendValue(batch.AppVersion).EndRow();
            }
        }
        using (var insert = _writer.CreateCommand())
        {
            insert.CommandText = "INSERT INTO events SELECT * FROM stage ON CONFLICT DO NOTHING RETURNING id";
            using var reader = insert.ExecuteReader();
            while (reader.Read()) fresh.Add(reader.GetGuid(0));
        }
        Execute(_writer, "DELETE FROM stage");
        return fresh;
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

    public void Dispose()
    {
        lock (_write) _writer.Dispose();
    }
}

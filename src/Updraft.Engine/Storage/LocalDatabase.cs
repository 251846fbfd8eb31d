using Microsoft.Data.Sqlite;

namespace Updraft.Engine.Storage;

/// <summary>
/// The app's one SQLite file in the data folder: stored preferences and the local event log.
/// Writes are committed with a full sync, so a value is durable once its write returns. A file
/// that SQLite reports as damaged is set aside and replaced by a fresh one.
/// </summary>
public sealed class LocalDatabase : IDisposable
{
    public const string FileName = "updraft.db";
    public string Path { get; }
    readonly SqliteConnection connection;

    LocalDatabase(string path, SqliteConnection connection)
    {
        Path = path;
        this.connection = connection;
    }

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, "updraft");
    }

    public static LocalDatabase Open(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var path = System.IO.Path.Combine(dataFolder, FileName);
        try
        {
            return OpenChecked(path);
        }
        catch (SqliteException e)
        {
            var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            Log.Error($"The local database {path} is damaged ({e.SqliteErrorCode}); it was moved to {aside} and a fresh one was made");
            SqliteConnection.ClearAllPools();
            MoveAside(path, aside);
            return OpenChecked(path);
        }
    }

    /// <summary>Loads SQLite and its managed layer on an in-memory database, so the first real open is quick.</summary>
    internal static void WarmUp()
    {
        using var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "CREATE TABLE t (k TEXT PRIMARY KEY, v TEXT); INSERT INTO t VALUES ($k, $v); SELECT v FROM t WHERE k = $k";
        command.Parameters.AddWithValue("$k", "k");
        command.Parameters.AddWithValue("$v", "v");
        command.ExecuteScalar();
    }

    LocalDatabase? relaxed;

    /// <summary>
    /// A second connection to the same file for the event log: committed writes survive the process
    /// being killed, but are not synced to the disk one by one (only a power cut could lose the last few).
    /// </summary>
    internal LocalDatabase Relaxed
    {
        get
        {
            if (relaxed != null) return relaxed;
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 10 }.ToString());
            connection.Open();
            relaxed = new LocalDatabase(Path, connection);
            relaxed.Execute("PRAGMA busy_timeout = 10000");
            relaxed.Execute("PRAGMA synchronous = NORMAL");
            return relaxed;
        }
    }

    static LocalDatabase OpenChecked(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString());
        try
        {
            connection.Open();
            var db = new LocalDatabase(path, connection);
            db.Execute("PRAGMA busy_timeout = 10000");
            db.Execute("PRAGMA journal_mode = WAL");
            db.Execute("PRAGMA synchronous = FULL");
            var check = db.Scalar("PRAGMA quick_check") as string;
            if (check != "ok") throw new SqliteException($"integrity check failed: {check}", 11);
            db.Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            db.Execute("CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, at TEXT NOT NULL, sdk TEXT NOT NULL, call TEXT NOT NULL, args TEXT NOT NULL)");
            return db;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static void MoveAside(string path, string aside)
    {
        foreach (var suffix in new[] { "", "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
    }

    internal SqliteCommand Command(string sql, params (string name, object? value)[] args)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    internal int Execute(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteNonQuery();
    }

    internal object? Scalar(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        relaxed?.Dispose();
        connection.Dispose();
    }
}

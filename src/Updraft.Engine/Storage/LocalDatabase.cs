using Microsoft.Data.Sqlite;
using SQLitePCL;
using Updraft.Engine.Core;

namespace Updraft.Engine.Storage;

/// <summary>
/// The app's one SQLite file in the data folder: stored preferences and the local event log. The game
/// reads it on this connection and writes it only through its <see cref="Writer"/>, on a thread and a
/// connection of its own, each write committed with a full sync. Only a file that SQLite reports as not a
/// database or corrupt is set aside and replaced; a busy, full or read-only one is left as it is (see
/// <see cref="TryOpen"/>).
/// </summary>
public sealed class LocalDatabase : IDisposable
{
    public const string FileName = "updraft.db";

    /// <summary>How long a statement of this connection (opening, reading at the start) waits for a file another program holds locked.</summary>
    public const int BusyWaitMilliseconds = 2000;

    public string Path { get; }
    /// <summary>False when the file could only be opened for reading.</summary>
    public bool Writable { get; }
    internal StorageHealth Health { get; }
    readonly SqliteConnection connection;

    LocalDatabase(string path, SqliteConnection connection, bool writable, StorageHealth health)
    {
        Path = path;
        this.connection = connection;
        Writable = writable;
        Health = health;
    }

    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) ? xdg : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(root, "updraft");
    }

    /// <summary>Opens (or makes) the file; a damaged one is set aside and replaced, any other fault throws.</summary>
    public static LocalDatabase Open(string dataFolder) => Open(dataFolder, BusyWaitMilliseconds);

    internal static LocalDatabase Open(string dataFolder, int busyWait)
    {
        Directory.CreateDirectory(dataFolder);
        var path = System.IO.Path.Combine(dataFolder, FileName);
        try
        {
            return OpenChecked(path, busyWait);
        }
        catch (SqliteException e) when (StorageHealth.Classify(e) == StorageFault.Damaged)
        {
            return Replace(path, e);
        }
    }

    /// <summary>
    /// Opens an existing file only to read it, making nothing beside it: a file with no log beside it (closed
    /// cleanly) is read as it stands, one with a log through SQLite's usual shared lock. Throws on any fault.
    /// </summary>
    internal static LocalDatabase OpenToRead(string path)
    {
        var quiet = !File.Exists(path + "-wal") && !File.Exists(path + "-shm") && !File.Exists(path + "-journal");
        var immutable = new Uri(path).AbsoluteUri + "?immutable=1";
        string[] sources = quiet ? [immutable] : [path, immutable];
        for (var i = 0; ; i++)
        {
            var connection = Connection(sources[i], SqliteOpenMode.ReadOnly);
            try
            {
                connection.Open();
                var db = new LocalDatabase(path, connection, writable: false, new StorageHealth(path));
                db.Execute($"PRAGMA busy_timeout = {StoreAccess.BusyWaitMilliseconds}");
                var check = db.Scalar("PRAGMA quick_check") as string;
                if (check != "ok") throw new SqliteException($"integrity check failed: {check}", 11);
                return db;
            }
            catch (SqliteException e) when (i + 1 < sources.Length && StorageHealth.Classify(e) == StorageFault.Unwritable)
            {
                // A log in a folder that cannot be written: read the file as it stands.
                connection.Dispose();
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }
    }

    /// <summary>Whether the file has the table (a file made by another program, or emptied, may not).</summary>
    public bool Has(string table) => HasTable(table);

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

    /// <summary>
    /// The game's way in: never throws. A damaged file is set aside and replaced; a file that cannot
    /// be written (full disk, read-only folder, locked for writing) is opened for reading, its changes
    /// kept in memory; an unusable folder or a file locked even for reading gives none. Each case
    /// writes one warning.
    /// </summary>
    public static LocalDatabase? TryOpen(string dataFolder)
    {
        string path;
        try
        {
            if (string.IsNullOrWhiteSpace(dataFolder)) throw new ArgumentException("no folder was named");
            Directory.CreateDirectory(dataFolder);
            path = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataFolder), FileName);
            if (Directory.Exists(path)) throw new IOException($"{path} is a folder");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"The data folder '{dataFolder}' cannot be used ({StorageHealth.Reason(e)}); stored values are kept in memory for this run only");
            return null;
        }
        try
        {
            return OpenChecked(path);
        }
        catch (SqliteException e) when (StorageHealth.Classify(e) == StorageFault.Damaged)
        {
            try
            {
                return Replace(path, e);
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The damaged local database {path} could not be replaced ({StorageHealth.Reason(again)}); stored values are kept in memory for this run only");
                return null;
            }
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearAllPools();
            return OpenForReading(path, e);
        }
    }

    static LocalDatabase Replace(string path, SqliteException e)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        Log.Error($"The local database {path} is damaged ({e.SqliteErrorCode}); it was moved to {aside} and a fresh one was made");
        SqliteConnection.ClearAllPools();
        MoveAside(path, aside);
        return OpenChecked(path);
    }

    /// <summary>After a fault other than damage: read what the file holds, write nothing to it.</summary>
    static LocalDatabase? OpenForReading(string path, SqliteException fault)
    {
        var what = StorageHealth.Reason(fault, path);
        if (!File.Exists(path))
        {
            Log.Warning($"The local database {path} cannot be made ({what}); stored values are kept in memory for this run only");
            return null;
        }
        // A WAL file in a read-only folder can only be read as immutable: nothing else may write to it meanwhile.
        string[] sources = StorageHealth.Classify(fault) == StorageFault.Busy ? [path] : [path, new Uri(path).AbsoluteUri + "?immutable=1"];
        foreach (var source in sources)
        {
            var connection = Connection(source, SqliteOpenMode.ReadOnly);
            try
            {
                connection.Open();
                var db = new LocalDatabase(path, connection, writable: false, new StorageHealth(path));
                db.Execute($"PRAGMA busy_timeout = {BusyWaitMilliseconds}");
                if (!db.HasTable("prefs")) break;
                Log.Warning($"The local database {path} cannot be written ({what}); the game goes on with the values it holds and keeps changes in memory");
                return db;
            }
            catch (SqliteException)
            {
                connection.Dispose();
            }
        }
        Log.Warning($"The local database {path} cannot be used ({what}); it is left as it is and stored values are kept in memory for this run only");
        return null;
    }

    /// <summary>A statement run on every connection right after it opens: lets tests cap the file's size or forbid writes.</summary>
    [ThreadStatic] internal static string? AfterOpenForTests;

    StoreWriter? writer;

    /// <summary>
    /// The one writer of the game's changes, on its own thread and its own connection (made on first use;
    /// a file that can only be read gets a writer that keeps changes in memory and the journal).
    /// </summary>
    public StoreWriter Writer => writer ??= MakeWriter();

    /// <summary>Writes what the writer had to say; the main thread calls it once a frame.</summary>
    public void Deliver() => writer?.Deliver();

    StoreWriter MakeWriter()
    {
        var pragma = AfterOpenForTests;
        LocalDatabase Open() => WriterConnection(pragma);
        LocalDatabase? first = null;
        if (Writable)
            try
            {
                first = Open();
            }
            catch (SqliteException e)
            {
                Log.Warning($"The local database {Path} cannot be opened for writing ({StorageHealth.Reason(e, Path)}); changes are kept in memory and beside it");
            }
        // A file opened only to read (full disk, locked, read-only folder) is tried again for writing now and then.
        return new StoreWriter(Path, first, Open);
    }

    LocalDatabase WriterConnection(string? pragma)
    {
        var connection = Connection(Path, SqliteOpenMode.ReadWrite);
        try
        {
            connection.Open();
            var db = new LocalDatabase(Path, connection, writable: true, Health);
            db.Execute($"PRAGMA busy_timeout = {StoreWriter.BusyWaitMilliseconds}");
            db.Execute("PRAGMA synchronous = FULL");
            db.Execute("PRAGMA journal_size_limit = 1048576");
            // Folded back every 256 KB as well (on this thread), not only after a level.
            db.Execute("PRAGMA wal_autocheckpoint = 64");
            if (pragma != null) db.Execute(pragma);
            return db;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    internal sqlite3 Handle => connection.Handle!;

    static SqliteConnection Connection(string source, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = source,
        Mode = mode,
        Pooling = false,
        // The driver retries a busy statement for this many seconds on top of SQLite's own wait; 0 would be forever.
        DefaultTimeout = 1,
    }.ToString());

    static LocalDatabase OpenChecked(string path, int busyWait = BusyWaitMilliseconds)
    {
        var connection = Connection(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            connection.Open();
            var db = new LocalDatabase(path, connection, writable: true, new StorageHealth(path));
            db.Execute($"PRAGMA busy_timeout = {busyWait}");
            var check = db.Scalar("PRAGMA quick_check") as string;
            if (check != "ok") throw new SqliteException($"integrity check failed: {check}", 11);
            if (db.Scalar("PRAGMA journal_mode") as string != "wal") db.Execute("PRAGMA journal_mode = WAL");
            db.Execute("PRAGMA synchronous = FULL");
            // Made only when missing: a file another program holds locked can still be read.
            if (!db.HasTable("prefs")) db.Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            if (!db.HasTable("events")) db.Execute("CREATE TABLE IF NOT EXISTS events (id INTEGER PRIMARY KEY AUTOINCREMENT, at TEXT NOT NULL, sdk TEXT NOT NULL, call TEXT NOT NULL, args TEXT NOT NULL)");
            if (AfterOpenForTests is { } pragma) db.Execute(pragma);
            return db;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    bool HasTable(string name) => Scalar("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $n", ("$n", name)) != null;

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

    // Statements kept for the life of the connection (finalised before it closes, so the file is let go).
    readonly Dictionary<string, sqlite3_stmt> prepared = new();

    /// <summary>A statement compiled once and kept; the caller resets it after each use.</summary>
    internal sqlite3_stmt Prepared(string sql)
    {
        if (prepared.TryGetValue(sql, out var statement)) return statement;
        Check(raw.sqlite3_prepare_v2(connection.Handle, sql, out statement));
        prepared.Add(sql, statement);
        return statement;
    }

    internal void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>Checks the result of stepping a statement that returns no rows.</summary>
    internal void Done(int rc)
    {
        if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
        foreach (var statement in prepared.Values) statement.Dispose();
        prepared.Clear();
        connection.Dispose();
    }
}

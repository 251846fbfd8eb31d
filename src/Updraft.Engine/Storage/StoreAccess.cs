using Microsoft.Data.Sqlite;

namespace Updraft.Engine.Storage;

/// <summary>Why a tool could not use a data folder's database; each has its own exit code.</summary>
public enum StoreProblem
{
    /// <summary>The data folder named is a file, a device or nothing at all.</summary>
    NotAFolder,
    /// <summary>Another program holds the database locked (still so after a short wait).</summary>
    Locked,
    /// <summary>The database is not one, or is corrupt; the game's next run sets it aside.</summary>
    Damaged,
    /// <summary>The database or its folder cannot be written (read-only, full disk) or read.</summary>
    Unusable,
}

public sealed class StoreAccessException(StoreProblem problem, string message) : Exception(message)
{
    public StoreProblem Problem { get; } = problem;
}

/// <summary>
/// How the tools open a data folder's database. A read changes nothing on disk: it makes no folder or file
/// and sets nothing aside, and says what is wrong instead. A write opens the file as the game does (a damaged
/// one is set aside and replaced) and first writes what an earlier run left in the journal, so a value set
/// by hand is never undone by older changes at the next start.
/// </summary>
public static class StoreAccess
{
    /// <summary>How long a tool waits for a database another program holds locked.</summary>
    public const int BusyWaitMilliseconds = 2000;

    /// <summary>The folder's database opened to read, or null when nothing is stored there yet (throws <see cref="StoreAccessException"/>).</summary>
    public static LocalDatabase? OpenToRead(string folder)
    {
        CheckFolder(folder);
        var path = Path.Combine(Path.GetFullPath(folder), LocalDatabase.FileName);
        if (Directory.Exists(path)) throw new StoreAccessException(StoreProblem.Damaged, $"the local database {path} is a folder, not a database file");
        if (!File.Exists(path)) return null;
        try
        {
            return LocalDatabase.OpenToRead(path);
        }
        catch (SqliteException e)
        {
            throw Problem(e, path, reading: true);
        }
    }

    /// <summary>The folder's database opened (or made) to write, with what the journal held written first.</summary>
    public static LocalDatabase OpenToWrite(string folder)
    {
        CheckFolder(folder);
        var path = Path.Combine(Path.GetFullPath(folder), LocalDatabase.FileName);
        LocalDatabase db;
        try
        {
            db = LocalDatabase.Open(folder, BusyWaitMilliseconds);
        }
        catch (SqliteException e)
        {
            throw Problem(e, path, reading: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreAccessException(StoreProblem.Unusable, $"the data folder '{folder}' cannot be used ({StorageHealth.Reason(e, path)})");
        }
        return db;
    }

    /// <summary>Writes one change, after what the journal beside the file held (throws <see cref="StoreAccessException"/>).</summary>
    public static void Write(LocalDatabase db, string key, PrefChange change)
    {
        var journal = PendingJournal.PathBeside(db.Path);
        PendingJournal.Contents? left;
        try
        {
            left = PendingJournal.Read(journal);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Left as it is: the game says so at its next start.
            left = null;
        }
        var prefs = new List<(string, PrefChange)>();
        if (left != null) prefs.AddRange(left.Prefs);
        prefs.Add((key, change));
        try
        {
            StoreWriter.WriteAll(db, prefs, left?.Events ?? []);
        }
        catch (SqliteException e)
        {
            throw Problem(e, db.Path, reading: false);
        }
        if (left == null) return;
        try
        {
            PendingJournal.Delete(journal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Everything in it is in the file now; applying it again at the next start only repeats it.
        }
    }

    /// <summary>The stored values waiting in the journal beside the file, to be read over the file's rows.</summary>
    public static IReadOnlyList<(string key, PrefChange change)> Waiting(LocalDatabase db) => Left(db)?.Prefs ?? [];

    /// <summary>The event records waiting in the journal, after the file's.</summary>
    public static IReadOnlyList<EventRecord> WaitingEvents(LocalDatabase db) => Left(db)?.Events ?? [];

    // A journal that does not read is left for the game to report at its next start.
    static PendingJournal.Contents? Left(LocalDatabase db)
    {
        try
        {
            return PendingJournal.Read(PendingJournal.PathBeside(db.Path));
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static void CheckFolder(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new StoreAccessException(StoreProblem.NotAFolder, "no data folder was named");
        if (Directory.Exists(folder)) return;
        if (File.Exists(folder) || new FileInfo(folder).Attributes != (FileAttributes)(-1))
            throw new StoreAccessException(StoreProblem.NotAFolder, $"'{folder}' is not a folder");
        // Missing: a read finds nothing stored; a write makes it.
        var parent = Path.GetDirectoryName(Path.GetFullPath(folder));
        for (; !string.IsNullOrEmpty(parent) && !Directory.Exists(parent); parent = Path.GetDirectoryName(parent))
            if (File.Exists(parent)) throw new StoreAccessException(StoreProblem.NotAFolder, $"'{folder}' is not a folder ({parent} is a file)");
    }

    /// <summary>What a fault of the file at <paramref name="path"/> means to a tool.</summary>
    public static StoreAccessException Problem(SqliteException e, string path, bool reading) => StorageHealth.Classify(e) switch
    {
        StorageFault.Busy => new(StoreProblem.Locked, $"the local database {path} is locked by another program; try again once it lets go"),
        StorageFault.Damaged => new(StoreProblem.Damaged, $"the local database {path} is damaged ({e.Message.TrimEnd('.')}); the game's next run sets it aside and starts a fresh one"),
        _ => new(StoreProblem.Unusable, $"the local database {path} cannot be {(reading ? "read" : "written")} ({StorageHealth.Reason(e, path)})"),
    };
}

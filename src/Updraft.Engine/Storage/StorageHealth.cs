using Microsoft.Data.Sqlite;
using Updraft.Engine.Core;

namespace Updraft.Engine.Storage;

public enum StorageFault
{
    /// <summary>Not a database, or corrupt: the only fault that sets a file aside.</summary>
    Damaged,
    /// <summary>Another program holds the file locked: it may be free again later.</summary>
    Busy,
    /// <summary>Full disk, read-only folder, I/O error…: the file is healthy but cannot take writes now.</summary>
    Unwritable,
}

/// <summary>
/// What went wrong with one database file. A fault is reported once as a warning, however often it
/// repeats (the writer tries again every <see cref="StoreWriter.RetryMilliseconds"/>), and its end once as a line.
/// </summary>
sealed class StorageHealth(string path, Action<LogSeverity, string> say)
{
    public StorageHealth(string path) : this(path, Log.Write) { }

    readonly HashSet<(StorageFault, string)> reported = new();
    bool troubled;

    public static StorageFault Classify(SqliteException e) => (e.SqliteErrorCode & 0xff) switch
    {
        11 or 26 => StorageFault.Damaged,
        5 or 6 => StorageFault.Busy,
        _ => StorageFault.Unwritable,
    };

    /// <summary>
    /// Why <paramref name="e"/> happened to a file at <paramref name="path"/>: a failed write on a disk with
    /// (almost) no room left is said to be a full disk, whatever code SQLite or the system gave it.
    /// </summary>
    public static string Reason(Exception e, string path) =>
        DiskIsFull(e, path) ? "the disk is full" : FolderIsReadOnly(e, path) ? "its folder is read-only" : Reason(e);

    // SQLite says only that it cannot open the file (or its log): the folder may be what refuses.
    static bool FolderIsReadOnly(Exception e, string path)
    {
        if (e is not SqliteException s || (s.SqliteErrorCode & 0xff) is not (8 or 14) || OperatingSystem.IsWindows()) return false;
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        return Directory.Exists(folder) && access(folder, WriteOk) != 0;
    }

    const int WriteOk = 2;
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int access([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int mode);

    static bool DiskIsFull(Exception e, string path)
    {
        var code = e is SqliteException s ? s.SqliteErrorCode & 0xff : -1;
        if (e is IOException { HResult: 28 } || code == 13) return true;
        if (code != 10 && e is not IOException) return false;
        try
        {
            return new DriveInfo(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!).AvailableFreeSpace < FullBelowBytes;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether the disk under <paramref name="path"/> has room for a try at the file: a failed write still grows
    /// its log, and on a full disk that would eat the room the journal needs.
    /// </summary>
    public static bool RoomBeside(string path)
    {
        try
        {
            return new DriveInfo(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!).AvailableFreeSpace >= 2 * FullBelowBytes;
        }
        catch (Exception)
        {
            return true;
        }
    }

    /// <summary>Less room than this (a few of SQLite's pages and a journal) counts as a full disk.</summary>
    const long FullBelowBytes = 256 * 1024;

    public static string Reason(Exception e) => e switch
    {
        SqliteException s => (s.SqliteErrorCode & 0xff) switch
        {
            5 or 6 => "it is locked by another program",
            8 => "it is read-only",
            13 => "the disk is full",
            14 => "it cannot be opened",
            _ => s.Message.TrimEnd('.'),
        },
        IOException { HResult: 30 } => "its folder is read-only",
        UnauthorizedAccessException => "it may not be written there",
        _ => e.Message.TrimEnd('.'),
    };

    /// <summary>True while the file is in trouble (a write failed and none has succeeded since).</summary>
    public bool Troubled => troubled;

    public void Failed(SqliteException e, string what)
    {
        troubled = true;
        if (reported.Add((Classify(e), what)))
            say(LogSeverity.Warning, $"The local database {path} cannot take {what} now ({Reason(e, path)}); the game goes on and writes them again when it can");
    }

    public void Succeeded()
    {
        if (!troubled) return;
        troubled = false;
        reported.Clear();
        say(LogSeverity.Info, $"The local database {path} takes writes again");
    }
}

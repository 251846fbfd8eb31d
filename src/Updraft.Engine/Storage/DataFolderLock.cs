namespace Updraft.Engine.Storage;

/// <summary>
/// A windowed game's hold on its data folder: an OS lock on a small file there, which the system lets go of
/// when the process ends however it ends, so a crash never leaves a stale lock behind. Headless runs and the
/// tools do not take it.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "updraft.lock";

    const int WouldBlock = 11, WouldBlockMac = 35, SharingViolation = unchecked((int)0x80070020);
    readonly FileStream? file;

    DataFolderLock(FileStream? file) => this.file = file;

    /// <summary>
    /// Takes the folder's lock; null when a running program holds it. A folder where the lock cannot be made
    /// (read-only, unusable) gives a hold that holds nothing: the game's storage reports that folder itself.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(null);
        }
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                // No sharing: on Linux and macOS .NET takes it as an exclusive flock, on Windows as a share lock.
                return new DataFolderLock(new FileStream(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None));
            }
            catch (IOException e) when (e.HResult is WouldBlock or WouldBlockMac or SharingViolation)
            {
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only folder or file: a read-only handle of a file already there takes the same lock.
            }
        }
        return new DataFolderLock(null);
    }

    public void Dispose() => file?.Dispose();
}

using System.Runtime.InteropServices;

namespace Updraft.Desktop.Audio;

/// <summary>
/// Sends the process's native standard error to /dev/null for a moment: the audio library probes
/// every sound system it knows, and on a machine without a device each one prints pages of lines
/// that say no more than our one warning.
/// </summary>
public sealed partial class QuietStderr : IDisposable
{
    const int Stderr = 2, WriteOnly = 1;
    readonly int saved = -1;

    public QuietStderr()
    {
        if (!OperatingSystem.IsLinux()) return;
        var devNull = Open("/dev/null", WriteOnly);
        if (devNull < 0) return;
        saved = Dup(Stderr);
        if (saved >= 0) Dup2(devNull, Stderr);
        Close(devNull);
    }

    public void Dispose()
    {
        if (saved < 0) return;
        Dup2(saved, Stderr);
        Close(saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}

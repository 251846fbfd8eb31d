using System.Diagnostics;
using System.Security.Cryptography;
using Updraft.Game;

namespace Updraft.Desktop;

/// <summary>
/// --watch: notices changes under the content folder and, once the files have been quiet for a
/// moment, validates them again. Good content restarts the current level on it; bad content is
/// reported (and shown by the window) while the game goes on with the last good content.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    /// <summary>Editors write in bursts (temp file, rename, touch): wait for this much quiet.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(120);

    readonly App app;
    readonly FileSystemWatcher watcher;
    readonly Stopwatch clock = Stopwatch.StartNew();
    long lastChange = -1;
    string goodPrint;
    string? failedPrint;

    /// <summary>The validation problems of the files as they are now; null while they are good.</summary>
    public IReadOnlyList<string>? Problems { get; private set; }

    /// <summary>Raised after the content was taken and the level asked to restart.</summary>
    public event Action? Reloaded;

    public ContentWatcher(App app)
    {
        this.app = app;
        goodPrint = Fingerprint(app.Content.Root) ?? "";
        watcher = new FileSystemWatcher(app.Content.Root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += (_, _) => Touch();
        watcher.Created += (_, _) => Touch();
        watcher.Deleted += (_, _) => Touch();
        watcher.Renamed += (_, _) => Touch();
        // A lost event buffer means changes went unseen: look at everything again.
        watcher.Error += (_, _) => Touch();
        watcher.EnableRaisingEvents = true;
    }

    void Touch() => Interlocked.Exchange(ref lastChange, clock.ElapsedTicks);

    /// <summary>Called on the main thread between frames: acts once the files have been quiet long enough.</summary>
    public void Poll()
    {
        var changed = Interlocked.Read(ref lastChange);
        if (changed < 0 || Stopwatch.GetElapsedTime(changed, clock.ElapsedTicks) < Quiet) return;
        Interlocked.CompareExchange(ref lastChange, -1, changed);
        Check();
    }

    void Check()
    {
        var print = Fingerprint(app.Content.Root);
        if (print == null)
        {
            // A file vanished or was locked while we read it: the next quiet moment tells.
            Touch();
            return;
        }
        if (print == goodPrint && Problems == null) return;
        try
        {
            app.ReloadContent();
        }
        catch (ContentException e)
        {
            // A file seen half-written fails once; report only when the same files fail twice.
            if (print != failedPrint)
            {
                failedPrint = print;
                Touch();
                return;
            }
            var lines = e.Problems.Select(p => p.ToString()).ToList();
            if (Problems != null && Problems.SequenceEqual(lines)) return;
            Problems = lines;
            Console.Out.WriteLine("warning: content does not validate; the game goes on with the last good content");
            foreach (var line in Problems) Console.Error.WriteLine($"error: {line}");
            return;
        }
        catch (IOException)
        {
            Touch();
            return;
        }
        goodPrint = print;
        failedPrint = null;
        Problems = null;
        Console.Out.WriteLine("info: content reloaded; the level restarts");
        LevelReadout.RestartLevel();
        Reloaded?.Invoke();
    }

    /// <summary>A hash of every file's path and bytes; null when a file could not be read just now.</summary>
    static string? Fingerprint(string root)
    {
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                hash.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(root, file) + "\n"));
                hash.AppendData(File.ReadAllBytes(file));
            }
            return Convert.ToHexString(hash.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => watcher.Dispose();
}

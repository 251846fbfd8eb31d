namespace Updraft.Studio.Experiments;

/// <summary>
/// The experiments in force, read from the experiments file and read again a moment after it changes
/// (editors write a file in several steps). A file that does not read gets one warning line naming the
/// file, the place and the reason, and the last good definitions stay in force.
/// </summary>
public sealed class ExperimentBook : IDisposable
{
    static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(200);

    readonly Action<string> _info;
    readonly Action<string> _warn;
    readonly FileSystemWatcher? _watcher;
    readonly Timer _settle;
    readonly Lock _reload = new();
    ExperimentSet _current = ExperimentSet.Empty;
    int _readings;

    public string? Path { get; }

    public ExperimentSet Current => Volatile.Read(ref _current);

    /// <summary>How many times the file has been read (well or not): tests wait on it.</summary>
    public int Readings => Volatile.Read(ref _readings);

    public ExperimentBook(string? path, Action<string> info, Action<string> warn)
    {
        Path = path is null ? null : System.IO.Path.GetFullPath(path);
        _info = info;
        _warn = warn;
        _settle = new Timer(_ => Reload());
        if (Path is null)
        {
            _info("no experiments file: every A/B setting keeps its authored default");
            return;
        }
        Reload();
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        if (!Directory.Exists(folder)) return;
        _watcher = new FileSystemWatcher(folder, System.IO.Path.GetFileName(Path))
        {
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        _watcher.Changed += (_, _) => Touched();
        _watcher.Created += (_, _) => Touched();
        _watcher.Renamed += (_, _) => Touched();
        _watcher.EnableRaisingEvents = true;
    }

    void Touched() => _settle.Change(Settle, Timeout.InfiniteTimeSpan);

    /// <summary>Reads the file now; false (and one warning) when it does not read.</summary>
    public bool Reload()
    {
        lock (_reload)
        {
            try
            {
                var set = ExperimentFile.Parse(File.ReadAllText(Path!));
                Volatile.Write(ref _current, set);
                _info($"experiments: {Path}: {set.All.Count(e => e.Running)} running, {set.All.Count(e => !e.Running)} stopped");
                return true;
            }
            catch (ExperimentFileException e)
            {
                _warn($"{Path}: {e.Place}: {e.Reason}; the last good definitions stay");
            }
            catch (IOException e)
            {
                _warn($"{Path}: cannot be read ({e.Message}); the last good definitions stay");
            }
            catch (UnauthorizedAccessException e)
            {
                _warn($"{Path}: cannot be read ({e.Message}); the last good definitions stay");
            }
            finally
            {
                Interlocked.Increment(ref _readings);
            }
            return false;
        }
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _settle.Dispose();
    }
}

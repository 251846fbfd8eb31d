using Updraft.Studio.Store;

namespace Updraft.Studio.Export;

/// <summary>
/// <c>export --parquet DIR [--data-dir DIR]</c>: the events as Parquet files, one hive-style folder per
/// UTC day of receipt (DIR/day=2026-12-31/data_0.parquet), which DuckDB, Spark and ClickHouse read as
/// they are. DuckDB lets one process hold the store, so this runs while the service is stopped.
/// </summary>
public static class ExportCommand
{
    public static int Run(string[] args)
    {
        string? target = null, dataDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--parquet" when i + 1 < args.Length:
                    target = args[++i];
                    break;
                case "--data-dir" when i + 1 < args.Length:
                    dataDir = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"export: unknown or incomplete option {args[i]}; usage: export --parquet DIR [--data-dir DIR]");
                    return 2;
            }
        }
        if (target is null)
        {
            Console.Error.WriteLine("export: --parquet DIR is needed");
            return 2;
        }
        using var store = DuckDbEventStore.Open(dataDir ?? StudioOptions.DefaultDataDir());
        var events = store.Counts().Events;
        store.ExportParquet(target);
        Console.WriteLine($"info: exported {events} events from {store.Path} to {Path.GetFullPath(target)}");
        return 0;
    }
}

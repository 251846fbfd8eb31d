/*
 * Picks what the process does from its first argument: one of four named commands, or the web
 * service when there are no arguments or the first starts with a dash. The commands' own return
 * value becomes the exit code; an unknown command gives 2 and a listed storage failure gives 1.
 */
using Updraft.Studio;
using Updraft.Studio.Bench;
using Updraft.Studio.Export;
using Updraft.Studio.Simulation;
using Updraft.Studio.Store;

try
{
    // The async commands are awaited here rather than returned as tasks, so their failures reach
    // the catch below. Exceptions outside its filter still end the process with a stack trace.
    return args switch
    {
        ["export", .. var rest] => ExportCommand.Run(rest),
        ["bench-ingest", .. var rest] => await IngestBench.Run(rest),
        ["simulate", .. var rest] => await SimulateCommand.Run(rest),
        ["bench-dashboard", .. var rest] => await DashboardBench.Run(rest),
        [var command, ..] when !command.StartsWith('-') => Usage($"unknown command: {command}"),
        _ => Serve(args),
    };
}
catch (Exception e) when (e is StoreInUseException or IOException or UnauthorizedAccessException or DuckDB.NET.Data.DuckDBException)
{
    // A data folder that cannot be used: one line, not a stack trace.
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}

static int Serve(string[] args)
{
    var app = StudioApp.Build(args);
    StudioApp.Prepare(app);
    app.Run();
    return 0;
}

static int Usage(string problem)
{
    Console.Error.WriteLine(problem);
    Console.Error.WriteLine("usage: Updraft.Studio [--data-dir DIR] [--urls URL] [--experiments FILE]");
    Console.Error.WriteLine("       Updraft.Studio export --parquet DIR [--data-dir DIR]");
    Console.Error.WriteLine("       Updraft.Studio bench-ingest [--events N] [--batch N] [--clients N] [--runs N]");
    Console.Error.WriteLine("       Updraft.Studio bench-dashboard [--events N] [--data-dir DIR] [--runs N]");
    Console.Error.WriteLine("       Updraft.Studio simulate --studio URL --players N --days D [--seed S] [--effect e:v:metric:size]... [--skew e:v:share]...");
    return 2;
}

public partial class Program;

/*
 * Turns the arguments into options and runs the one benchmark their mode selects, whose outcome
 * becomes the process exit code.
 */
using Updraft.Bench;

BenchOptions options;
try
{
    options = BenchOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    Console.Error.WriteLine(BenchOptions.Usage);
    return 2;
}

switch (options.Mode)
{
    case BenchMode.Game:
        return GameBench.Run(options);
    // Supplies its own exit code: 2 when no display is available, otherwise 0 after printing its
    // JSON line.
    case BenchMode.Render:
        return RenderBench.Run(options);
    case BenchMode.Startup:
        return StartupBench.Run(options);
    case BenchMode.Scaling:
        Console.WriteLine(HeapScaling.Run(options));
        return 0;
    // Any mode without a case above runs the heap comparison.
    default:
        Console.WriteLine(HeapComparison.Run(options).ToJsonLine());
        return 0;
}

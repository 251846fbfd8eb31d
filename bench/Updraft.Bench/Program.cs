using Updraft.Bench;

if (args.Contains("--game"))
    return GameBench.Run(args);
if (args.Contains("--render"))
    return RenderBench.Run(args);
if (args.Contains("--startup"))
    return StartupBench.Run(args);

try
{
    var options = BenchOptions.Parse(args);
    Console.WriteLine(HeapComparison.Run(options).ToJsonLine());
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    Console.Error.WriteLine("usage: Updraft.Bench --balls N --frames F [--warmup W]");
    return 2;
}

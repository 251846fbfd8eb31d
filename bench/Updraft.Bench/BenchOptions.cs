using System.Globalization;

namespace Updraft.Bench;

enum BenchMode { Heap, Game, Render, Startup, Scaling }

/// <summary>
/// The bench's command line, one parse and one set of checks for every mode:
/// <c>[--balls N] [--frames F] [--warmup W]</c> our world against the bare engine on one heap;
/// <c>--game</c> a real level with N balls; <c>--render</c> the window's frame on the demo stage of N balls;
/// <c>--startup [--runs N] [--host DLL]</c> process start to the first frame a player can tap;
/// <c>--scaling [--balls N] [--to M]</c> our frame at M balls against N balls, both heaps in one run.
/// </summary>
sealed record BenchOptions(BenchMode Mode, int Balls, int Frames, int WarmupFrames, int Runs, string? Host, int ScaleTo = 0)
{
    public const string Usage =
        "usage: Updraft.Bench [--game | --render] [--balls N] [--frames F] [--warmup W]\n" +
        "       Updraft.Bench --startup [--runs N] [--host DLL]\n" +
        "       Updraft.Bench --scaling [--balls N] [--to M] [--frames F] [--warmup W]";

    static readonly Dictionary<string, BenchMode> Modes = new()
    {
        ["--game"] = BenchMode.Game,
        ["--render"] = BenchMode.Render,
        ["--startup"] = BenchMode.Startup,
        ["--scaling"] = BenchMode.Scaling,
    };

    /// <summary>Reads the options (throws <see cref="ArgumentException"/> with one line saying what is wrong).</summary>
    public static BenchOptions Parse(string[] args)
    {
        var modes = args.Where(Modes.ContainsKey).Distinct().ToList();
        if (modes.Count > 1) throw new ArgumentException($"{modes[0]} and {modes[1]} do not go together");
        var mode = modes.Count == 1 ? Modes[modes[0]] : BenchMode.Heap;
        var options = Defaults(mode);
        for (var i = 0; i < args.Length; i++)
        {
            var option = args[i];
            if (Modes.ContainsKey(option)) continue;
            var value = i + 1 < args.Length ? args[++i] : null;
            var frames = mode != BenchMode.Startup;
            options = option switch
            {
                "--balls" when frames => options with { Balls = Positive(option, value) },
                "--frames" when frames => options with { Frames = Positive(option, value) },
                "--warmup" when frames => options with { WarmupFrames = Positive(option, value) },
                "--to" when mode == BenchMode.Scaling => options with { ScaleTo = Positive(option, value) },
                "--runs" when !frames => options with { Runs = Positive(option, value) },
                "--host" when !frames => options with { Host = Path.GetFullPath(value ?? throw new ArgumentException("--host needs the host's DLL")) },
                _ => throw new ArgumentException($"unknown option {option}{(mode == BenchMode.Heap ? "" : " for " + modes[0])}"),
            };
        }
        return mode == BenchMode.Scaling && options.ScaleTo == 0 ? options with { ScaleTo = options.Balls * 4 } : options;
    }

    static BenchOptions Defaults(BenchMode mode) => mode switch
    {
        BenchMode.Game => new(mode, 2000, 600, 120, 0, null),
        BenchMode.Render => new(mode, 300, 300, 60, 0, null),
        BenchMode.Startup => new(mode, 0, 0, 0, 7, null),
        BenchMode.Scaling => new(mode, 5000, 300, 300, 0, null),
        _ => new(mode, 5000, 600, 300, 0, null),
    };

    static int Positive(string option, string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0
            ? number
            : throw new ArgumentException($"{option} needs a positive whole number");
}

using System.Globalization;

namespace Updraft.Bench;

/// <summary>The command line: <c>--balls N --frames F [--warmup W]</c>.</summary>
internal sealed record BenchOptions(int Balls, int Frames, int WarmupFrames)
{
    public static BenchOptions Parse(string[] args)
    {
        var balls = 5000;
        var frames = 600;
        var warmup = 300;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--balls":
                    balls = Positive(args[i], value);
                    i++;
                    break;
                case "--frames":
                    frames = Positive(args[i], value);
                    i++;
                    break;
                case "--warmup":
                    warmup = Positive(args[i], value);
                    i++;
                    break;
                default:
                    throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return new BenchOptions(balls, frames, warmup);
    }

    private static int Positive(string option, string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0
            ? number
            : throw new ArgumentException($"{option} needs a positive whole number");
}

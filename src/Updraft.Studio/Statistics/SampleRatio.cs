namespace Updraft.Studio.Statistics;

/// <summary>
/// The sample-ratio-mismatch check: Pearson's chi-square of the exposed counts against the variants'
/// weights, k − 1 degrees of freedom. A tiny p says the split itself is broken (lost exposures, a
/// client that sends for one variant only), so no metric of the experiment can be trusted.
/// </summary>
public static class SampleRatio
{
    /// <summary>Below this the result cannot be trusted: a red banner.</summary>
    public const double AlertBelow = 0.001;

    /// <summary>Below this, a warning.</summary>
    public const double WarnBelow = 0.01;

    public sealed record Result(double ChiSquare, int DegreesOfFreedom, double PValue, string Alert);

    public static Result Test(IReadOnlyList<long> observed, IReadOnlyList<double> weights)
    {
        if (observed.Count != weights.Count) throw new ArgumentException("one weight per variant", nameof(weights));
        var total = 0L;
        foreach (var count in observed) total += count;
        var weightSum = 0.0;
        foreach (var weight in weights) weightSum += weight;
        var k = 0;
        var chi = 0.0;
        for (var i = 0; i < observed.Count; i++)
        {
            if (weights[i] <= 0)
            {
                // A variant that should get nobody and got somebody is a mismatch beyond any p.
                if (observed[i] > 0) return new Result(double.PositiveInfinity, observed.Count - 1, 0, "alert");
                continue;
            }
            k++;
            var expected = total * weights[i] / weightSum;
            chi += (observed[i] - expected) * (observed[i] - expected) / expected;
        }
        if (total == 0 || k < 2) return new Result(0, Math.Max(0, k - 1), 1, "none");
        var p = Distributions.ChiSquareUpper(chi, k - 1);
        return new Result(chi, k - 1, p, AlertOf(p));
    }

    public static string AlertOf(double p) => p < AlertBelow ? "alert" : p < WarnBelow ? "warning" : "none";
}

namespace Updraft.Studio.Statistics;

/// <summary>The tails and quantiles the tests read: Student t, chi-square and the standard normal.</summary>
public static class Distributions
{
    /// <summary>P(T ≤ t) for Student's t with df degrees of freedom (df may be fractional).</summary>
    public static double StudentTCdf(double t, double df)
    {
        if (double.IsPositiveInfinity(df)) return NormalCdf(t);
        var tail = 0.5 * GammaBeta.BetaRegularized(df / 2, 0.5, df / (df + t * t));
        return t > 0 ? 1 - tail : tail;
    }

    /// <summary>P(|T| ≥ |t|): the two-sided p-value of a t statistic.</summary>
    public static double StudentTTwoSided(double t, double df)
    {
        if (double.IsPositiveInfinity(df)) return 2 * NormalUpper(Math.Abs(t));
        return Math.Min(1, GammaBeta.BetaRegularized(df / 2, 0.5, df / (df + t * t)));
    }

    /// <summary>The t with P(T ≤ t) = p, by bisection on the distribution (monotone, so it cannot miss).</summary>
    public static double StudentTQuantile(double p, double df)
    {
        if (p <= 0 || p >= 1) throw new ArgumentOutOfRangeException(nameof(p), p, "a probability strictly between 0 and 1");
        if (p < 0.5) return -StudentTQuantile(1 - p, df);
        var lo = 0.0;
        var hi = 1.0;
        while (StudentTCdf(hi, df) < p) hi *= 2;
        for (var i = 0; i < 200 && hi - lo > 1e-13 * Math.Max(1, hi); i++)
        {
            var mid = 0.5 * (lo + hi);
            if (StudentTCdf(mid, df) < p) lo = mid;
            else hi = mid;
        }
        return 0.5 * (lo + hi);
    }

    /// <summary>P(X ≥ x) for chi-square with k degrees of freedom.</summary>
    public static double ChiSquareUpper(double x, double k) => GammaBeta.GammaQ(k / 2, x / 2);

    public static double NormalCdf(double z) => z >= 0 ? 1 - NormalUpper(z) : NormalUpper(-z);

    // erfc(z/√2)/2 through the incomplete gamma function: erfc(y) = Q(1/2, y²).
    static double NormalUpper(double z) => z >= 0 ? 0.5 * GammaBeta.GammaQ(0.5, z * z / 2) : 1 - NormalUpper(-z);
}

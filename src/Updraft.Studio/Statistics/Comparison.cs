namespace Updraft.Studio.Statistics;

/// <summary>
/// A treatment against its control on one metric. <see cref="Estimate"/> is the difference (absolute
/// or relative, as the test says); the interval is null when it cannot be drawn (no spread in either
/// group: every player the same value), and the p-value is then 1, never NaN.
/// </summary>
public sealed record Comparison(
    double Control,
    double Treatment,
    double Estimate,
    double StandardError,
    double DegreesOfFreedom,
    double? Lower,
    double? Upper,
    double PValue)
{
    public bool HasInterval => Lower.HasValue && Upper.HasValue;

    /// <summary>A statistic of zero spread: nothing to test.</summary>
    internal static Comparison Flat(double control, double treatment, double estimate) =>
        new(control, treatment, estimate, 0, double.NaN, null, null, 1);

    /// <summary>The interval and two-sided p-value of a t statistic with this standard error and df.</summary>
    internal static Comparison FromT(double control, double treatment, double estimate, double se, double df, double confidence)
    {
        if (!(se > 0) || double.IsNaN(df) || df <= 0 || double.IsNaN(estimate) || double.IsInfinity(estimate))
            return Flat(control, treatment, double.IsFinite(estimate) ? estimate : 0);
        var q = Distributions.StudentTQuantile(0.5 + confidence / 2, df);
        var p = Distributions.StudentTTwoSided(estimate / se, df);
        return new Comparison(control, treatment, estimate, se, df, estimate - q * se, estimate + q * se, p);
    }
}

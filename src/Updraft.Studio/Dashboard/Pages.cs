/*
 * Carries the computed numbers of the dashboard pages, with no formatting, to the methods in Views
 * that turn them into HTML. Nullable numbers mean there is nothing to show, which is kept apart
 * from a true zero. SrmOf turns the sample ratio check's result into the form the experiment page
 * holds.
 */
using Updraft.Studio.Statistics;

namespace Updraft.Studio.Dashboard;

/// <summary>Retention of a set of players: of those who could have come back on day N, the share who did.</summary>
public sealed record Retention(long Eligible, long Returned)
{
    /// <summary>
    /// The cast comes before the division, so 1 returned of 4 eligible gives 0.25 and not 0. With
    /// nobody eligible the rate is null, since 0 would read as everyone having left.
    /// </summary>
    public double? Rate => Eligible > 0 ? (double)Returned / Eligible : null;
}

public sealed record OverviewPage(
    Filter Filter, long Players, long Sessions, long Events, Retention D1, Retention D7,
    double EventsPerMinute, DateTimeOffset? LastReceived, Table Days, Table Cohorts);

public sealed record FunnelPage(Filter Filter, Table Levels);

public sealed record AdsPage(Filter Filter, double DefaultGapSeconds, Table Days, Table Gaps, Table GapHistogram);

/// <summary>One metric of one variant against control.</summary>
public sealed record MetricResult(
    string Metric, string Label, string Unit, long Players, double Value,
    double? Lift, double? LiftLower, double? LiftUpper, double? PValue, double? PValueHolm, bool Enough);

public sealed record VariantResult(string Name, string? Value, double Weight, bool Control, long Exposed, long ExposedToSeveral, IReadOnlyList<MetricResult> Metrics);

public sealed record SrmResult(double? ChiSquare, int DegreesOfFreedom, double PValue, string Alert);

public sealed record ExperimentPage(
    Filter Filter, string Key, bool Defined, bool Running, long Exposed, long ExposedToSeveral, double SeveralShare,
    bool SeveralFlag, int MinimumPerVariant, bool Enough, SrmResult Srm, IReadOnlyList<VariantResult> Variants, Table Table)
{
    public const string Test =
        "Welch's t test (unequal variances, Welch–Satterthwaite degrees of freedom) on the relative difference to control; "
        + "its variance by the delta method, for plain means and for per-player ratios alike. It assumes players are independent "
        + "and enough of them per variant for their means to be close to normal. The p-values are also shown Holm-corrected over "
        + "the metrics of each variant; the intervals are 95% each, not corrected.";

    /// <summary>
    /// An infinite or NaN chi-square becomes null, because System.Text.Json refuses to write such
    /// doubles by default. Views.Experiment prints that null as "∞".
    /// </summary>
    public static SrmResult SrmOf(SampleRatio.Result r) => new(double.IsFinite(r.ChiSquare) ? r.ChiSquare : null, r.DegreesOfFreedom, r.PValue, r.Alert);
}

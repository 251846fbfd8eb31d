/*
 * Build lines up the variant names, reads each one's array of sums by the index constants, and
 * runs every metric through MomentsOf or Ratio into Welch.RelativeLift against control. Holm then
 * adjusts the p-values within one variant, and the same results are flattened into a table for the
 * page. Nothing is kept between calls, and the store's arrays are only read.
 */
using Updraft.Services.Studio;
using Updraft.Studio.Statistics;

namespace Updraft.Studio.Dashboard;

/// <summary>
/// Turns an experiment's per-variant sums (as the store adds them up) into its page: the split check,
/// and every metric of every variant against control. Control is the first variant defined (the first
/// by name when the experiment is no longer defined).
/// </summary>
static class ExperimentResult
{
    // The order of the sums the experiment query returns per variant.
    const int Exposed = 0, Several = 1, Level5 = 2, Level10 = 3, Levels = 4, LevelsSq = 5, Inters = 6, IntersSq = 7,
              Sessions = 8, SessionsSq = 9, IntersSessions = 10, D1Eligible = 11, D1Returned = 12;

    public static ExperimentPage Build(Filter filter, string key, Experiment? definition, IReadOnlyDictionary<string, double[]> sums)
    {
        // Defined variants keep their order and come first, so names[0] is control. Names found
        // only in the sums follow in ordinal order, which keeps the page stable from one load to
        // the next.
        var names = definition?.Variants.Select(v => v.Name).ToList() ?? [];
        foreach (var name in sums.Keys.Order(StringComparer.Ordinal))
            if (!names.Contains(name)) names.Add(name);
        // A variant without sums reads as thirteen zeros, one per index constant, so it still gets
        // its rows.
        var empty = new double[13];
        double[] Of(string name) => sums.GetValueOrDefault(name, empty);
        double WeightOf(string name) => definition?.Variants.FirstOrDefault(v => v.Name == name)?.Weight ?? 0;

        var exposed = names.Sum(n => (long)Of(n)[Exposed]);
        var several = names.Sum(n => (long)Of(n)[Several]);
        var defined = definition is not null;
        // Without a definition there are no weights to check the split against.
        var srm = defined
            ? SampleRatio.Test(names.Select(n => (long)Of(n)[Exposed]).ToList(), names.Select(WeightOf).ToList())
            : new SampleRatio.Result(0, 0, 1, "none");
        // One variant below the minimum makes this false for the whole page, whereas metricEnough
        // below is decided per metric and variant.
        var enough = names.Count > 1 && names.All(n => Of(n)[Exposed] >= DashboardQueries.MinimumPerVariant);

        var variants = new List<VariantResult>();
        var control = names.Count > 0 ? names[0] : "";
        foreach (var name in names)
        {
            var s = Of(name);
            var c = Of(control);
            var isControl = name == control;
            var metrics = new List<MetricResult>();
            foreach (var (metric, label, unit) in DashboardQueries.Metrics)
            {
                var (mine, theirs) = MomentsOf(metric, s, c);
                Comparison? comparison = null;
                // Control goes in first, as the base of the lift. Sessions vary per player, so the
                // per-session metric is compared as a ratio of two sums and not as a mean per
                // player.
                if (!isControl)
                    comparison = metric == "interstitials_per_session"
                        ? Welch.RelativeLift(Ratio(c), Ratio(s))
                        : Welch.RelativeLift(theirs, mine);
                var value = metric == "interstitials_per_session" ? Ratio(s).Ratio : mine.Mean;
                var players = mine.Count;
                // Counts come from the metric's own moments: d1_retention counts eligible players,
                // so it can fall short while the others pass. The test for control also guarantees
                // that comparison is set where it is read below.
                var metricEnough = !isControl && players >= DashboardQueries.MinimumPerVariant && theirs.Count >= DashboardQueries.MinimumPerVariant;
                metrics.Add(new MetricResult(metric, label, unit, players, value,
                    metricEnough ? comparison!.Estimate : null,
                    metricEnough ? comparison!.Lower : null,
                    metricEnough ? comparison!.Upper : null,
                    metricEnough ? comparison!.PValue : null, null, metricEnough));
            }
            // Holm over the metrics of this variant that have a p-value.
            var tested = metrics.Select((m, i) => (m, i)).Where(p => p.m.PValue.HasValue).ToList();
            if (tested.Count > 0)
            {
                var adjusted = Holm.Adjust(tested.Select(p => p.m.PValue!.Value).ToList());
                // The index i saved with each p-value leads back to its place in metrics, since
                // adjusted follows the filtered list.
                for (var j = 0; j < tested.Count; j++) metrics[tested[j].i] = tested[j].m with { PValueHolm = adjusted[j] };
            }
            variants.Add(new VariantResult(name, definition?.Variants.FirstOrDefault(v => v.Name == name)?.Value, WeightOf(name),
                isControl, (long)s[Exposed], (long)s[Several], metrics));
        }

        // The values added below must keep the order of these columns.
        var table = new Table("results", "Results by variant", "variant", "exposed", "metric", "value", "lift", "lift_lower", "lift_upper", "p_value", "p_value_holm");
        foreach (var variant in variants)
            foreach (var m in variant.Metrics)
                table.Add(variant.Name, variant.Exposed, m.Metric, m.Value, m.Lift, m.LiftLower, m.LiftUpper, m.PValue, m.PValueHolm);

        var share = exposed > 0 ? (double)several / exposed : 0;
        return new ExperimentPage(filter, key, defined, definition?.Running ?? false, exposed, several, share,
            share > DashboardQueries.SeveralVariantsFlag, DashboardQueries.MinimumPerVariant, enough,
            ExperimentPage.SrmOf(srm), variants, table);
    }

    /// <summary>
    /// The last arm also serves interstitials_per_session, for which Build uses only the player
    /// counts and takes value and lift from Ratio.
    /// </summary>
    static (Moments Mine, Moments Control) MomentsOf(string metric, double[] s, double[] c) => metric switch
    {
        "level5_completion" => (Binary(s[Exposed], s[Level5]), Binary(c[Exposed], c[Level5])),
        "level10_completion" => (Binary(s[Exposed], s[Level10]), Binary(c[Exposed], c[Level10])),
        "levels_completed" => (new Moments((long)s[Exposed], s[Levels], s[LevelsSq]), new Moments((long)c[Exposed], c[Levels], c[LevelsSq])),
        "d1_retention" => (Binary(s[D1Eligible], s[D1Returned]), Binary(c[D1Eligible], c[D1Returned])),
        _ => (new Moments((long)s[Exposed], s[Inters], s[IntersSq]), new Moments((long)c[Exposed], c[Inters], c[IntersSq])),
    };

    /// <summary>
    /// For a yes or no outcome the sum of squares equals the sum, as 0 and 1 are their own squares:
    /// 50 of 200 players gives count 200, sum 50, squares 50.
    /// </summary>
    static Moments Binary(double n, double k) => new((long)n, k, k);

    static RatioMoments Ratio(double[] s) => new((long)s[Exposed], s[Inters], s[Sessions], s[IntersSq], s[SessionsSq], s[IntersSessions]);
}

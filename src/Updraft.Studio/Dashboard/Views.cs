/*
 * Builds one HTML string per page record: each public page method fills an Html with cards,
 * charts, tables and notes, and ends with its ToString. Charts and tables draw on the same Table
 * rows, which are read by column position and unboxed to an exact type, so a changed column order
 * or number type in a page's table fails at run time and not at compile time. Experiment also
 * derives two tables of its own, the split of players from SplitTable and the worded results from
 * ResultsShown. No state is kept between calls.
 */
using System.Globalization;

namespace Updraft.Studio.Dashboard;

/// <summary>Each page's HTML from its numbers: what is shown, in which order, with which words.</summary>
public static class Views
{
    /// <summary>
    /// Expects the Days columns in the order day, players, sessions, events, with the counts boxed
    /// as long. The day list is shared by both charts, so each series has one value per day in the
    /// same row order.
    /// </summary>
    public static string Overview(OverviewPage page, FilterChoices choices, IReadOnlyList<string> experiments)
    {
        var html = new Html("Overview", "/", page.Filter, choices, experiments);
        // The rate of events shows one decimal at most below 100 and whole numbers with separators
        // from there: 12.34 gives "12.3" and 1234.4 gives "1,234". A null LastReceived reads "none
        // yet".
        html.Cards(
            (Html.Number(page.Players), "players (distinct installs)"),
            (Html.Number(page.Sessions), "sessions"),
            (Html.Number(page.Events), "events"),
            (Html.Percent(page.D1.Rate), Retained("D1", page.D1, 2)),
            (Html.Percent(page.D7.Rate), Retained("D7", page.D7, 8)),
            (page.EventsPerMinute.ToString(page.EventsPerMinute >= 100 ? "N0" : "0.#", CultureInfo.InvariantCulture), "events per minute now (received in the last 5 min)"),
            (page.LastReceived is { } last ? last.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC" : "none yet", "last event received"));
        var days = page.Days.Rows.Select(r => (DateOnly)r[0]!).ToList();
        // A boxed long can only be unboxed as long, so each count is cast to long first and then
        // widened to the double the chart takes. A direct cast to double would throw.
        html.Chart("players", Charts.Daily("Players and sessions per day", "count per day", days,
            ("players", page.Days.Rows.Select(r => (double)(long)r[1]!).ToArray()),
            ("sessions", page.Days.Rows.Select(r => (double)(long)r[2]!).ToArray())));
        html.Chart("events", Charts.Daily("Events per day", "events per day", days,
            ("events", page.Days.Rows.Select(r => (double)(long)r[3]!).ToArray())));
        html.Heading("Per day").Table(page.Days);
        // The column name's ending picks the format: "_rate" columns must hold a double or null,
        // and other columns go through Html.Number.
        html.Heading("Retention by first day")
            .Note("A player is active on a day when they started a session on it. Their first day is the day of their first session ever; the cohorts are the first days inside the range. D1 is the share of a cohort active on the next day, D7 on the seventh day after; only players whose day 1 (day 7) is inside the range count.")
            .Table(page.Cohorts, (column, cell) => column.EndsWith("_rate", StringComparison.Ordinal) ? Html.Percent((double?)cell) : Html.Number(cell));
        return html.ToString();
    }

    /// <summary>
    /// Words the label under a retention rate. The days argument is N + 1, as the range must hold
    /// both the first day and day N: 2 for D1 and 8 for D7. It is named only when nobody was
    /// eligible, which is also when the rate is null.
    /// </summary>
    static string Retained(string name, Retention retention, int days) => retention.Eligible > 0
        ? $"{name} retention ({Html.Number(retention.Eligible)} players could return)"
        : $"{name} retention (needs {days} days in the range)";

    /// <summary>
    /// Reads Levels by position: the level as int in column 0, players who started it in column 1
    /// and who completed it in column 2, both long. The chart takes a shortened set of rows, the
    /// table all of them.
    /// </summary>
    public static string Funnel(FunnelPage page, FilterChoices choices, IReadOnlyList<string> experiments)
    {
        var html = new Html("Level funnel", "/funnel", page.Filter, choices, experiments);
        // The chart stops where fewer than 0.5% of the first level's players got (the table goes on).
        var first = page.Levels.Rows.Count > 0 ? (long)page.Levels.Rows[0][1]! : 0;
        // Multiplying by 200 tests for 0.5% in whole numbers and needs no division by a zero first
        // level. With 1000 players on the first level, a level with 5 stays (1000 >= 1000) and one
        // with 4 goes (800). At most 80 levels are drawn.
        var rows = page.Levels.Rows.Where(r => (long)r[1]! * 200 >= first).Take(80).ToList();
        var levels = rows.Select(r => (double)(int)r[0]!).ToList();
        html.Note("Levels cannot be failed: a player who started a level and did not complete it, or completed it and never started the next, has left the game there.");
        html.Chart("funnel", Charts.Bars("Players per level", "level", "players", levels,
            ("started", rows.Select(r => (double)(long)r[1]!).ToArray()),
            ("completed", rows.Select(r => (double)(long)r[2]!).ToArray())));
        // A null loss casts to a null double? and is left to Html.Percent, while a median that is
        // not a double shows a dash.
        html.Table(page.Levels, (column, cell) => column switch
        {
            "lost_before_next" => Html.Percent((double?)cell),
            "median_seconds" => cell is double d ? d.ToString("0.0", CultureInfo.InvariantCulture) : "—",
            _ => Html.Number(cell),
        });
        return html.ToString();
    }

    /// <summary>
    /// The daily charts take columns 2 to 5 of Days, which must be boxed doubles; a null there
    /// would throw. The gap chart joins two tables, Gaps and GapHistogram, by the text in their
    /// first columns.
    /// </summary>
    public static string Ads(AdsPage page, FilterChoices choices, IReadOnlyList<string> experiments)
    {
        var html = new Html("Ads", "/ads", page.Filter, choices, experiments);
        var rows = page.Days.Rows;
        var days = rows.Select(r => (DateOnly)r[0]!).ToList();
        html.Chart("ads", Charts.Daily("Ads shown per player per day", "ads per player", days,
            ("interstitials", rows.Select(r => (double)r[2]!).ToArray()),
            ("rewarded", rows.Select(r => (double)r[3]!).ToArray()),
            ("banners", rows.Select(r => (double)r[4]!).ToArray())));
        html.Chart("revenue", Charts.Daily("Ad revenue per player per day", "revenue per player (USD)", days,
            ("revenue", rows.Select(r => (double)r[5]!).ToArray())));
        // Per-player averages can be far below one, so doubles get four decimals: 0.0123 stays
        // readable where two decimals would leave 0.01. The players column is taken out first and
        // formatted as a count.
        html.Table(page.Days, (column, cell) => column == "players" ? Html.Number(cell) : cell is double d ? d.ToString("0.0000", CultureInfo.InvariantCulture) : Html.Number(cell));

        html.Heading("Gaps between interstitials")
            .Note("The time from one interstitial to the next in the same session, against the gap the player's variant of interstitial_gap set (the game's default where the player is in no variant). Gaps shorter than the set gap mean the pacing is not held.");
        // Makes one group per row of Gaps: its name, the histogram points with the same name
        // (columns 1 and 2), and the set gap from column 1. A name without histogram rows gets an
        // empty list, not an error. The set gap is unboxed as double before it becomes nullable,
        // so it must be present in every row.
        var groups = page.Gaps.Rows.Select(g => ((string)g[0]!,
                (IReadOnlyList<(double, double)>)page.GapHistogram.Rows.Where(h => (string)h[0]! == (string)g[0]!).Select(h => ((double)h[1]!, (double)(long)h[2]!)).ToList(),
                (double?)(double)g[1]!)).ToList();
        html.Chart("gaps", Charts.Histogram("Gaps between interstitials", "gap (s, 10 s bins; the last bin holds 300 s and more)", "interstitial pairs", 10, groups));
        // Cells are formatted by column name, so renaming a column in the Gaps table drops it
        // silently to the plain number format.
        html.Table(page.Gaps, (column, cell) => column switch
        {
            "shorter_than_set" => Html.Percent((double?)cell),
            "median_gap_seconds" => cell is double d ? d.ToString("0.0", CultureInfo.InvariantCulture) : "—",
            _ => Html.Number(cell),
        });
        html.Download(page.GapHistogram);
        return html.ToString();
    }

    /// <summary>
    /// Puts the banners about the sample ratio, repeated exposure, a missing definition and too
    /// little data ahead of the figures, so that a reader meets the doubts before the results.
    /// Several banners can show at once, as apart from the two sample ratio levels the conditions
    /// are independent.
    /// </summary>
    public static string Experiment(ExperimentPage page, FilterChoices choices, IReadOnlyList<string> experiments)
    {
        // The key is free text from outside this class, so it is escaped to stay one path segment:
        // "a/b" becomes "a%2Fb".
        var html = new Html("Experiment: " + page.Key, "/experiments/" + Uri.EscapeDataString(page.Key), page.Filter, choices, experiments);
        var srm = page.Srm;
        // A null chi-square stands for a value that was not finite, as SrmOf leaves it, and is
        // shown as "∞".
        var srmText = $"χ² = {srm.ChiSquare?.ToString("0.00", CultureInfo.InvariantCulture) ?? "∞"} on {srm.DegreesOfFreedom} df, {Html.PIs(srm.PValue)}";
        // The comparison is with the exact texts "alert" and "warning"; another value of Alert
        // shows no sample ratio banner.
        if (srm.Alert == "alert")
            html.Banner("alert", $"Sample ratio mismatch ({srmText}): the exposed players do not split as the weights say. The results below cannot be trusted; look for exposures lost in one variant.");
        else if (srm.Alert == "warning")
            html.Banner("warning", $"Possible sample ratio mismatch ({srmText}): the split is further from the weights than chance usually gives. Read the results with care.");
        if (page.SeveralFlag)
            html.Banner("warning", $"{Html.Number(page.ExposedToSeveral)} players ({Html.Percent(page.SeveralShare, 2)}) were exposed to more than one variant; each is counted in the first variant they saw.");
        if (!page.Defined)
            html.Banner("info", "This experiment is not in the experiments file: its weights are unknown, so the split is not checked.");
        if (!page.Enough)
        {
            // Min throws on an empty list of longs, so an experiment without variants reports 0 as
            // its fewest.
            var fewest = page.Variants.Count > 0 ? page.Variants.Min(v => v.Exposed) : 0;
            html.Banner("info", $"Not enough data yet: every variant needs at least {page.MinimumPerVariant} exposed players before a result is shown (the fewest now: {fewest}).");
        }

        html.Cards(
            (Html.Number(page.Exposed), "exposed players"),
            (Html.PValue(page.Srm.PValue), "sample ratio check p"),
            (Html.Number(page.ExposedToSeveral), "exposed to more than one variant"),
            (page.Defined ? page.Running ? "running" : "stopped" : "not defined", "state"));

        html.Heading("Exposed players per variant");
        var split = SplitTable(page);
        html.Table(split, (column, cell) => column is "share" or "expected_share" ? Html.Percent((double?)cell) : Html.Number(cell));

        html.Heading("Metrics against control");
        var metrics = DashboardQueries.Metrics;
        // Control is left out of the chart, being the baseline the lifts are measured against.
        var treated = page.Variants.Where(v => !v.Control).ToList();
        // The labels come from DashboardQueries.Metrics and the values from each variant's own
        // Metrics. Nothing here matches them by name, so both lists must hold the same metrics in
        // the same order, or a lift would stand under the wrong label.
        html.Chart("lifts", Charts.Lifts("Relative difference to control, 95% interval", metrics.Select(m => m.Label).ToList(),
            treated.Select(v => (v.Name, v.Metrics.Select(m => m.Lift).ToArray(), v.Metrics.Select(m => m.LiftLower).ToArray(), v.Metrics.Select(m => m.LiftUpper).ToArray())).ToList()));
        // ResultsShown has already worded most cells, so strings pass through unchanged and only
        // the player count is formatted here.
        html.Table(ResultsShown(page), (_, cell) => cell as string ?? Html.Number(cell));
        html.Note(ExperimentPage.Test);
        html.Note($"Exposed players are those who sent an exposure for this experiment (the first time their variant's value was used in play), counted in the first variant they saw; their metrics count their events from that moment on. D1 retention counts those exposed at least a day before the range ends. No result is shown below {page.MinimumPerVariant} exposed players in a variant. The sample ratio check is Pearson's chi-square of the exposed counts against the weights (k − 1 degrees of freedom): a warning below p = 0.01, a red banner below p = 0.001.");
        return html.ToString();
    }

    /// <summary>
    /// Sets the share of players each variant got beside the share its weight promises. Both are
    /// fractions from plain numbers, and the caller formats them as percentages.
    /// </summary>
    public static Table SplitTable(ExperimentPage page)
    {
        var split = new Table("split", "Exposed players per variant", "variant", "value", "weight", "exposed", "share", "expected_share");
        // Weights need not add up to 1, so each is divided by their sum: weights 1 and 3 expect
        // 0.25 and 0.75. Where nobody is exposed, or the weights sum to 0, the share concerned is
        // null and no division takes place.
        var totalWeight = page.Variants.Sum(v => v.Weight);
        foreach (var v in page.Variants)
            split.Add(v.Name + (v.Control ? " (control)" : ""), v.Value, v.Weight, v.Exposed,
                page.Exposed > 0 ? (double)v.Exposed / page.Exposed : null, totalWeight > 0 ? v.Weight / totalWeight : null);
        return split;
    }

    /// <summary>The results as read on the page: formatted text, while the CSV and JSON keep the plain numbers.</summary>
    static Table ResultsShown(ExperimentPage page)
    {
        // The columns here must match the order of the values given to Add below, and the Headings
        // keys must repeat these names exactly to take effect.
        var shown = new Table("results", "Results by variant", "variant", "metric", "players", "value", "difference_to_control", "interval_95", "p_value", "p_value_holm");
        shown.Headings["difference_to_control"] = "relative difference";
        shown.Headings["interval_95"] = "95% interval";
        shown.Headings["p_value_holm"] = "p (Holm)";
        shown.Headings["p_value"] = "p";
        foreach (var v in page.Variants)
            foreach (var m in v.Metrics)
            {
                // The unit's exact text decides the format: "share of players" turns 0.25 into a
                // percentage, while other units print three decimals, such as "0.250".
                var value = m.Unit == "share of players" ? Html.Percent(m.Value) : m.Value.ToString("0.000", CultureInfo.InvariantCulture);
                string lift, interval;
                // Control is tested first, so its row says "control" even when it has too few
                // players. For the rest, too little data hides both the lift and the interval.
                if (v.Control) (lift, interval) = ("control", "");
                else if (!m.Enough) (lift, interval) = ("not enough data yet", "");
                else
                {
                    lift = m.Lift is { } l ? Html.SignedPercent(l) : "—";
                    // An interval needs both bounds; if either is null the cell says so in words,
                    // even where a lift is shown beside it.
                    interval = m.LiftLower is { } lo && m.LiftUpper is { } hi ? $"[{Html.SignedPercent(lo)}, {Html.SignedPercent(hi)}]" : "no spread: no interval";
                }
                shown.Add(v.Name, $"{m.Label} ({m.Unit})", m.Players, value, lift, interval, Html.PValue(m.PValue), Html.PValue(m.PValueHolm));
            }
        return shown;
    }
}

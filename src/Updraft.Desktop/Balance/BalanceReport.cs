using System.Globalization;
using System.Text;

namespace Updraft.Desktop.Balance;

/// <summary>The heap's look on one side, the mean over its plays of the best line.</summary>
/// <param name="TopWander">The standard deviation of the top from play to play: how far one play's figure is to be trusted.</param>
public sealed record LookMeans(double Top, double Spread, int Plays, double TopWander)
{
    public static LookMeans? Of(IReadOnlyCollection<LevelRun> plays)
    {
        if (plays.Count == 0) return null;
        var top = plays.Average(p => (double)p.HeapTop);
        var wander = Math.Sqrt(plays.Sum(p => (p.HeapTop - top) * (p.HeapTop - top)) / plays.Count);
        return new(top, plays.Average(p => (double)p.HeapSpread), plays.Count, wander);
    }
}

/// <summary>One level's figures over its strategies, with what the designer should look at.</summary>
/// <param name="Shipped">The heap's look on the best line with the contacts the game ships, when the report measured it.</param>
/// <param name="EngineOwn">The same with the engine's own contact handling.</param>
public sealed record LevelSummary(int Level, LevelRun Best, LevelRun Worst, IReadOnlyList<LevelRun> Random, IReadOnlyList<string> Flags,
    LookMeans? Shipped = null, LookMeans? EngineOwn = null)
{
    /// <summary>How much higher (positive) or lower the heap's top stands with the shipped contacts than with the engine's own, as a share.</summary>
    public double? TopDifference => Shipped != null && EngineOwn is { Top: > 0 } e ? Shipped.Top / e.Top - 1 : null;
    public double? SpreadDifference => Shipped != null && EngineOwn is { Spread: > 0 } e ? Shipped.Spread / e.Spread - 1 : null;

    public double MedianRandomBalls => Median(Random.Select(r => (double)r.Seen.BallsAtEnd));
    public double MedianRandomSeconds => Median(Random.Select(r => (double)r.Seen.TrackSeconds));

    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        if (v.Count == 0) return double.NaN;
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}

/// <summary>The balancing report: every run as a table, CSV and Markdown, and the per-level flags.</summary>
public sealed class BalanceReport
{
    /// <summary>Best and worst closer than this many balls at the end: the choices do not matter.</summary>
    public const int FewBalls = 10;
    /// <summary>A level whose track takes longer than this is too long.</summary>
    public const float LongSeconds = 60f;
    /// <summary>A best line with the container full for more of the ride than this leaves the capacity pickups nothing to do.</summary>
    public const float MostFullShare = 1f / 3f;
    /// <summary>The heap's top and spread with the shipped contacts should stay within this share of the engine's own.</summary>
    public const double LookTolerance = 0.05;

    public IReadOnlyList<LevelRun> Runs { get; }
    public IReadOnlyList<LevelSummary> Levels { get; }

    public BalanceReport(IReadOnlyList<LevelRun> runs)
    {
        Runs = runs;
        Levels = runs.GroupBy(r => r.Level).OrderBy(g => g.Key).Select(Summarise).ToList();
    }

    static LevelSummary Summarise(IGrouping<int, LevelRun> level)
    {
        var shipped = level.Where(r => r.Contacts == LevelPlay.Thinned && r.Repeat == 0).ToList();
        var best = shipped.First(r => r.Strategy == "best");
        var worst = shipped.First(r => r.Strategy == "worst");
        var random = shipped.Where(r => r.IsRandom).ToList();
        var flags = Flags(best, worst, shipped);
        // The look from every play of the best line on each side: one play's heap wanders by several per cent.
        var engineOwn = LookMeans.Of(BestLine(level, LevelPlay.EngineDefault));
        var ours = engineOwn == null ? null : LookMeans.Of(BestLine(level, LevelPlay.Thinned));
        var summary = new LevelSummary(level.Key, best, worst, random, flags, ours, engineOwn);
        if (summary.TopDifference is { } top && Math.Abs(top) > LookTolerance)
            flags.Add($"the heap's top stands {ours!.Top - engineOwn!.Top:+0.00;-0.00} m from the engine's own contacts ({top:+0%;-0%})");
        return summary;
    }

    static List<LevelRun> BestLine(IEnumerable<LevelRun> level, string contacts) =>
        level.Where(r => r.Strategy == "best" && r.Contacts == contacts && r.Problem == null && r.HeapTop > 0).ToList();

    /// <summary>The mean over levels of how far the shipped heap's top and spread stand from the engine's own; null without both sides.</summary>
    public (double Top, double Spread)? MeanLookDifference()
    {
        var both = Levels.Where(l => l.TopDifference != null && l.SpreadDifference != null).ToList();
        return both.Count == 0 ? null : (both.Average(l => l.TopDifference!.Value), both.Average(l => l.SpreadDifference!.Value));
    }

    public static List<string> Flags(LevelRun best, LevelRun worst, IEnumerable<LevelRun> all)
    {
        var flags = new List<string>();
        foreach (var r in all.Where(r => r.Problem != null)) flags.Add($"{r.Strategy} did not finish: {r.Problem}");
        if (best.Completed && worst.Completed && Math.Abs(best.Seen.BallsAtEnd - worst.Seen.BallsAtEnd) < FewBalls)
            flags.Add($"choices do not matter: best and worst end {Math.Abs(best.Seen.BallsAtEnd - worst.Seen.BallsAtEnd)} balls apart");
        if (worst.Problem == null && (!worst.Completed || worst.Seen.BallsAtEnd == 0))
            flags.Add("the worst strategy cannot finish: no ball reaches the end");
        if (all.Any(r => r.Seen.TrackSeconds > LongSeconds))
            flags.Add($"longer than {LongSeconds:0} s: {all.Max(r => r.Seen.TrackSeconds):0.0} s");
        if (best.Completed && best.FullShare > MostFullShare)
            flags.Add($"the container is full for {best.FullShare:0%} of the best line: capacity stops mattering");
        return flags;
    }

    static readonly string[] Header = ["level", "strategy", "contacts", "track s", "gates", "pickups", "balls start", "balls end", "balls pit", "multiplier", "coins",
        "full", "heap top m", "spread m", "done"];

    IEnumerable<LevelRun> Ordered() => Runs.OrderBy(r => r.Level).ThenBy(r => StrategyOrder(r.Strategy)).ThenBy(r => r.Contacts != LevelPlay.Thinned)
        .ThenBy(r => r.Repeat);

    IEnumerable<string[]> Rows() => Ordered().Select(r => new[]
    {
        r.Level.ToString(CultureInfo.InvariantCulture), r.Repeat == 0 ? r.Strategy : $"{r.Strategy} #{r.Repeat + 1}", r.Contacts, r.Seen.TrackSeconds.ToString("0.0", CultureInfo.InvariantCulture),
        $"{r.Seen.Gates}/{r.Seen.GatePairs}", $"{r.Seen.Pickups}/{r.Seen.PickupsPlaced}", I(r.Seen.BallsAtStart), I(r.Seen.BallsAtEnd), I(r.Seen.BallsInPit),
        $"x{r.Seen.Multiplier}/{r.Seen.Zones}", I(r.Seen.Coins), Percent(r.FullShare), M(r.HeapTop), M(r.HeapSpread), r.Completed ? "yes" : "no",
    });

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
    static string M(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
    static string Percent(double v) => (v * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
    static string Signed(double? v) => v is { } d ? (d * 100).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + "%" : "";

    /// <summary>
    /// Random runs share rank 2, and the sort is stable, so they stay in the order they were given:
    /// random:1, random:2 and so on.
    /// </summary>
    static int StrategyOrder(string s) => s == "best" ? 0 : s == "worst" ? 1 : 2;

    /// <summary>The table for the terminal, then one line per level with its flags.</summary>
    public string Table()
    {
        var rows = Rows().Prepend(Header).ToList();
        var widths = Enumerable.Range(0, Header.Length).Select(c => rows.Max(r => r[c].Length)).ToArray();
        var sb = new StringBuilder();
        foreach (var row in rows)
            sb.AppendLine(string.Join("  ", row.Select((cell, c) => c <= 1 ? cell.PadRight(widths[c]) : cell.PadLeft(widths[c]))).TrimEnd());
        sb.AppendLine();
        foreach (var l in Levels)
            sb.AppendLine($"level {l.Level}: best {l.Best.Seen.BallsAtEnd}, median random {l.MedianRandomBalls:0.#}, worst {l.Worst.Seen.BallsAtEnd} balls; "
                + $"{l.Best.Seen.TrackSeconds:0.0} s; best x{l.Best.Seen.Multiplier}/{l.Best.Seen.Zones}; full {Percent(l.Best.FullShare)} of the best line"
                + (l is { Shipped: { } o, EngineOwn: { } e } ? $"; heap top {M(o.Top)} m ({Signed(l.TopDifference)} of the engine's own {M(e.Top)})" : "")
                + (l.Flags.Count == 0 ? "" : " -- FLAGGED: " + string.Join("; ", l.Flags)));
        return sb.ToString();
    }

    public void WriteCsv(string path)
    {
        var sb = new StringBuilder();
        sb.AppendLine("level,strategy,completed,track_seconds,gates,gate_pairs,pickups,pickups_placed,balls_start,balls_end,balls_pit,multiplier,zones,coins,problem,"
            + "contacts,repeat,full_share,heap_top_m,heap_spread_m,outside_share,dropped_rising_share");
        foreach (var r in Ordered())
            sb.AppendLine(string.Join(",", r.Level, r.Strategy, r.Completed ? "true" : "false", r.Seen.TrackSeconds.ToString("0.00", CultureInfo.InvariantCulture),
                r.Seen.Gates, r.Seen.GatePairs, r.Seen.Pickups, r.Seen.PickupsPlaced, r.Seen.BallsAtStart, r.Seen.BallsAtEnd, r.Seen.BallsInPit, r.Seen.Multiplier, r.Seen.Zones, r.Seen.Coins, Csv(r.Problem),
                r.Contacts, r.Repeat, F(r.FullShare), F(r.HeapTop), F(r.HeapSpread), F(r.OutsideShare), F(r.DroppedRisingShare)));
        File.WriteAllText(path, sb.ToString());
    }

    static string F(float v) => v.ToString("0.0000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Quotes the text so that commas in it do not split the cell, and doubles inner quotes: a "b"
    /// becomes "a ""b""". Null leaves the cell empty.
    /// </summary>
    static string Csv(string? text) => text == null ? "" : "\"" + text.Replace("\"", "\"\"") + "\"";

    public void WriteMarkdown(string path)
    {
        var sb = new StringBuilder("# Balancing report\n\n");
        sb.AppendLine("| level | best balls | median random | worst balls | track s | best multiplier | full (best line) | flags |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var l in Levels)
            sb.AppendLine($"| {l.Level} | {l.Best.Seen.BallsAtEnd} | {l.MedianRandomBalls:0.#} | {l.Worst.Seen.BallsAtEnd} | {l.Best.Seen.TrackSeconds:0.0} | x{l.Best.Seen.Multiplier} of {l.Best.Seen.Zones} | {Percent(l.Best.FullShare)} | {(l.Flags.Count == 0 ? "" : string.Join("; ", l.Flags))} |");
        if (MeanLookDifference() is var (meanTop, meanSpread))
        {
            sb.AppendLine($"\n## The heap's look on the best line: shipped contacts against the engine's own\n");
            sb.AppendLine("Top: the height above the container's floor that 5 % of ball samples reach; spread: the standard deviation of those heights; "
                + "each the mean over the plays of the best line on that side.\n");
            sb.AppendLine("| level | plays | top m (shipped) | top m (engine's own) | top diff | top wander (shipped / engine's own) | spread m (shipped) | spread m (engine's own) | spread diff |");
            sb.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var l in Levels)
                if (l is { Shipped: { } o, EngineOwn: { } e })
                    sb.AppendLine($"| {l.Level} | {o.Plays}+{e.Plays} | {M(o.Top)} | {M(e.Top)} | {Signed(l.TopDifference)} | {M(o.TopWander)} / {M(e.TopWander)} | {M(o.Spread)} | {M(e.Spread)} | {Signed(l.SpreadDifference)} |");
            sb.AppendLine($"| all levels | | | | {Signed(meanTop)} | | | | {Signed(meanSpread)} |");
        }
        sb.AppendLine("\n## Every run\n");
        sb.AppendLine("| " + string.Join(" | ", Header) + " |");
        sb.AppendLine("|" + string.Concat(Header.Select((_, c) => c <= 1 ? "---|" : "---:|")));
        foreach (var row in Rows()) sb.AppendLine("| " + string.Join(" | ", row) + " |");
        sb.AppendLine("\n![difficulty](difficulty.png)\n\n![time per level](time.png)\n\n![multiplier](multiplier.png)\n\n![full container](full.png)");
        if (MeanLookDifference() != null) sb.AppendLine("\n![heap look](look.png)");
        File.WriteAllText(path, sb.ToString());
    }
}

/*
 * Turns the flat list of runs into per-level summaries and renders both as text. The constructor
 * groups the runs by level and has Summarise pick out the best, worst and random ones and compute
 * the flags, so everything is settled before any output. Table and WriteMarkdown share the cells
 * built by Rows, while WriteCsv writes its own, finer columns from the same runs in the same
 * order.
 */
using System.Globalization;
using System.Text;

namespace Updraft.Desktop.Balance;

/// <summary>One level's figures over its strategies, with what the designer should look at.</summary>
public sealed record LevelSummary(int Level, LevelRun Best, LevelRun Worst, IReadOnlyList<LevelRun> Random, IReadOnlyList<string> Flags)
{
    /// <summary>
    /// NaN, not 0, when the level has no random runs, so a missing figure cannot pass for an empty
    /// track.
    /// </summary>
    public double MedianRandomBalls => Median(Random.Select(r => (double)r.BallsAtEnd));
    public double MedianRandomSeconds => Median(Random.Select(r => (double)r.TrackSeconds));

    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        if (v.Count == 0) return double.NaN;
        // Three values take the one at index 1; 4, 10, 20, 30 average indexes 1 and 2 to 15.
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

    public IReadOnlyList<LevelRun> Runs { get; }
    public IReadOnlyList<LevelSummary> Levels { get; }

    public BalanceReport(IReadOnlyList<LevelRun> runs)
    {
        Runs = runs;
        Levels = runs.GroupBy(r => r.Level).OrderBy(g => g.Key).Select(Summarise).ToList();
    }

    /// <summary>
    /// Needs a "best" and a "worst" run for the level, since First throws without them.
    /// BalanceCommand queues both for each level, and a failed child still returns a run under its
    /// strategy name.
    /// </summary>
    static LevelSummary Summarise(IGrouping<int, LevelRun> level)
    {
        var best = level.First(r => r.Strategy == "best");
        var worst = level.First(r => r.Strategy == "worst");
        var random = level.Where(r => r.IsRandom).ToList();
        return new LevelSummary(level.Key, best, worst, random, Flags(best, worst, level));
    }

    /// <summary>
    /// Flags are independent, so one level can carry several; an empty list means nothing to look
    /// at.
    /// </summary>
    public static List<string> Flags(LevelRun best, LevelRun worst, IEnumerable<LevelRun> all)
    {
        var flags = new List<string>();
        foreach (var r in all.Where(r => r.Problem != null)) flags.Add($"{r.Strategy} did not finish: {r.Problem}");
        // Compared only when both completed, as a broken-off run says nothing about the choices. A
        // gap of 9 balls is flagged, a gap of 10 is not.
        if (best.Completed && worst.Completed && Math.Abs(best.BallsAtEnd - worst.BallsAtEnd) < FewBalls)
            flags.Add($"choices do not matter: best and worst end {Math.Abs(best.BallsAtEnd - worst.BallsAtEnd)} balls apart");
        // A worst run with a Problem is left out here because the loop above has already reported
        // it.
        if (worst.Problem == null && (!worst.Completed || worst.BallsAtEnd == 0))
            flags.Add("the worst strategy cannot finish: no ball reaches the end");
        // Looks at every run, random ones too: a best of 48 s beside a random run of 63.4 s is
        // flagged with 63.4. Exactly 60 s passes.
        if (all.Any(r => r.TrackSeconds > LongSeconds))
            flags.Add($"longer than {LongSeconds:0} s: {all.Max(r => r.TrackSeconds):0.0} s");
        return flags;
    }

    /// <summary>
    /// Must stay in step with the cells in Rows, in number and order: Table measures each row by
    /// these indexes. The first two columns are text and align left.
    /// </summary>
    static readonly string[] Header = ["level", "strategy", "track s", "gates", "pickups", "balls start", "balls end", "balls pit", "multiplier", "coins", "done"];

    IEnumerable<string[]> Rows() => Runs.OrderBy(r => r.Level).ThenBy(r => StrategyOrder(r.Strategy)).Select(r => new[]
    {
        r.Level.ToString(CultureInfo.InvariantCulture), r.Strategy, r.TrackSeconds.ToString("0.0", CultureInfo.InvariantCulture),
        $"{r.Gates}/{r.GatePairs}", $"{r.Pickups}/{r.PickupsPlaced}", I(r.BallsAtStart), I(r.BallsAtEnd), I(r.BallsInPit),
        $"x{r.Multiplier}/{r.Zones}", I(r.Coins), r.Completed ? "yes" : "no",
    });

    static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Random runs share rank 2, and the sort is stable, so they stay in the order they were given:
    /// random:1, random:2 and so on.
    /// </summary>
    static int StrategyOrder(string s) => s == "best" ? 0 : s == "worst" ? 1 : 2;

    /// <summary>The table for the terminal, then one line per level with its flags.</summary>
    public string Table()
    {
        var rows = Rows().Prepend(Header).ToList();
        // The header is already among the rows, so a column is never narrower than its heading.
        var widths = Enumerable.Range(0, Header.Length).Select(c => rows.Max(r => r[c].Length)).ToArray();
        var sb = new StringBuilder();
        foreach (var row in rows)
            sb.AppendLine(string.Join("  ", row.Select((cell, c) => c <= 1 ? cell.PadRight(widths[c]) : cell.PadLeft(widths[c]))).TrimEnd());
        sb.AppendLine();
        foreach (var l in Levels)
            sb.AppendLine($"level {l.Level}: best {l.Best.BallsAtEnd}, median random {l.MedianRandomBalls:0.#}, worst {l.Worst.BallsAtEnd} balls; "
                + $"{l.Best.TrackSeconds:0.0} s; best x{l.Best.Multiplier}/{l.Best.Zones}"
                + (l.Flags.Count == 0 ? "" : " -- FLAGGED: " + string.Join("; ", l.Flags)));
        return sb.ToString();
    }

    public void WriteCsv(string path)
    {
        var sb = new StringBuilder();
        // The names must follow the order of the values joined below. Pairs shown as "3/5" in the
        // table are split into two columns here, so they stay numeric.
        sb.AppendLine("level,strategy,completed,track_seconds,gates,gate_pairs,pickups,pickups_placed,balls_start,balls_end,balls_pit,multiplier,zones,coins,problem");
        foreach (var r in Runs.OrderBy(r => r.Level).ThenBy(r => StrategyOrder(r.Strategy)))
            sb.AppendLine(string.Join(",", r.Level, r.Strategy, r.Completed ? "true" : "false", r.TrackSeconds.ToString("0.00", CultureInfo.InvariantCulture),
                r.Gates, r.GatePairs, r.Pickups, r.PickupsPlaced, r.BallsAtStart, r.BallsAtEnd, r.BallsInPit, r.Multiplier, r.Zones, r.Coins, Csv(r.Problem)));
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>
    /// Quotes the text so that commas in it do not split the cell, and doubles inner quotes: a "b"
    /// becomes "a ""b""". Null leaves the cell empty.
    /// </summary>
    static string Csv(string? text) => text == null ? "" : "\"" + text.Replace("\"", "\"\"") + "\"";

    public void WriteMarkdown(string path)
    {
        var sb = new StringBuilder("# Balancing report\n\n");
        sb.AppendLine("| level | best balls | median random | worst balls | track s | best multiplier | flags |");
        sb.AppendLine("|---:|---:|---:|---:|---:|---:|---|");
        foreach (var l in Levels)
            sb.AppendLine($"| {l.Level} | {l.Best.BallsAtEnd} | {l.MedianRandomBalls:0.#} | {l.Worst.BallsAtEnd} | {l.Best.TrackSeconds:0.0} | x{l.Best.Multiplier} of {l.Best.Zones} | {(l.Flags.Count == 0 ? "" : string.Join("; ", l.Flags))} |");
        sb.AppendLine("\n## Every run\n");
        sb.AppendLine("| " + string.Join(" | ", Header) + " |");
        // Builds the alignment row from Header, so a new column gets its marker automatically.
        sb.AppendLine("|" + string.Concat(Header.Select((_, c) => c <= 1 ? "---|" : "---:|")));
        foreach (var row in Rows()) sb.AppendLine("| " + string.Join(" | ", row) + " |");
        // Relative links, which resolve because BalanceCommand has the charts written into the
        // same folder as this file.
        sb.AppendLine("\n![difficulty](difficulty.png)\n\n![time per level](time.png)\n\n![multiplier](multiplier.png)");
        File.WriteAllText(path, sb.ToString());
    }
}

/*
 * Turns the balancing CSV into one record per level: Read drops short rows, groups the rest by
 * their first cell, and takes figures from the best, worst and random runs of each group.
 */
using System.Globalization;

namespace Updraft.Desktop.Previews;

/// <summary>A level's figures from the balancing report's CSV, for the preview index.</summary>
public sealed record ReportFigures(int BestBalls, int WorstBalls, double MedianRandomBalls, float Seconds, int BestMultiplier, int Zones)
{
    /// <summary>Figures per level; empty when there is no report (or it cannot be read).</summary>
    public static Dictionary<int, ReportFigures> Read(string csv)
    {
        var figures = new Dictionary<int, ReportFigures>();
        if (!File.Exists(csv)) return figures;
        var rows = new List<string[]>();
        foreach (var line in File.ReadLines(csv).Skip(1))
        {
            // At most 15 cells: the first 14 split normally, and the last takes whatever remains,
            // commas included.
            var cells = line.Split(',', 15);
            if (cells.Length >= 14) rows.Add(cells);
        }
        foreach (var level in rows.GroupBy(r => r[0]))
        {
            if (!int.TryParse(level.Key, out var n)) continue;
            var best = level.FirstOrDefault(r => r[1] == "best");
            var worst = level.FirstOrDefault(r => r[1] == "worst");
            // A level needs both a best and a worst row, or it is left out.
            if (best == null || worst == null) continue;
            var random = level.Where(r => r[1].StartsWith("random", StringComparison.Ordinal)).Select(r => Int(r[9])).Order().ToList();
            // The list must be sorted for this. With 3, 5, 8, 10 the middle pair is 5 and 8, and
            // dividing by 2.0 keeps the half: 6.5.
            var median = random.Count == 0 ? double.NaN
                : random.Count % 2 == 1 ? random[random.Count / 2] : (random[random.Count / 2 - 1] + random[random.Count / 2]) / 2.0;
            figures[n] = new ReportFigures(Int(best[9]), Int(worst[9]), median,
                float.TryParse(best[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0, Int(best[11]), Int(best[12]));
        }
        return figures;
    }

    /// <summary>
    /// An unreadable number counts as 0 rather than failing the whole report.
    /// </summary>
    static int Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}

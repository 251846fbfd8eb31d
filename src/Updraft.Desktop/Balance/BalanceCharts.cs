/*
 * Draws a finished BalanceReport as PNG files with ScottPlot. Write builds a fresh Plot per chart
 * from the level summaries, adds lines or bars, then has Finish set the texts and ticks and Save
 * render the file. Nothing is kept between calls. BalanceCommand prints the returned names, while
 * the report's Markdown links to the same names as fixed text, so a renamed chart must be changed
 * in both places.
 */
using ScottPlot;
using Color = ScottPlot.Color;

namespace Updraft.Desktop.Balance;

/// <summary>The report's charts: the difficulty curve, the time per level and the multiplier reached.</summary>
public static class BalanceCharts
{
    const int Width = 1000, Height = 560;

    /// <summary>Writes the charts into the folder; returns their file names.</summary>
    public static List<string> Write(BalanceReport report, string folder)
    {
        var levels = report.Levels;
        var x = levels.Select(l => (double)l.Level).ToArray();
        var written = new List<string>();

        var difficulty = new Plot();
        Line(difficulty, x, levels.Select(l => (double)l.Best.Seen.BallsAtEnd), "best", Colors.SeaGreen);
        // With --runs 0 a level has no random run, and its median is NaN rather than zero.
        Line(difficulty, x, levels.Select(l => l.MedianRandomBalls), "median random", Colors.SteelBlue);
        Line(difficulty, x, levels.Select(l => (double)l.Worst.Seen.BallsAtEnd), "worst", Colors.OrangeRed);
        Finish(difficulty, "Difficulty: balls at the end of the track", "balls at the end", x);
        written.Add(Save(difficulty, folder, "difficulty.png"));

        var time = new Plot();
        var bars = time.Add.Bars(x, levels.Select(l => (double)l.Best.Seen.TrackSeconds).ToArray());
        bars.Color = Colors.SteelBlue;
        // The 60 s line uses the limit that flags a level as too long, hence its warning colour.
        // The labels are plain text and do not follow the constant.
        foreach (var (at, label) in new[] { (20.0, "20 s"), (45.0, "45 s"), ((double)BalanceReport.LongSeconds, "60 s") })
        {
            var line = time.Add.HorizontalLine(at, 1.5f, at == BalanceReport.LongSeconds ? Colors.OrangeRed : Colors.Gray, LinePattern.Dashed);
            line.LabelText = label;
        }
        Finish(time, "Time to the end of the track (best run)", "seconds", x);
        // The axis reaches at least 65, so the 60 s line stays in view when all runs are short: a
        // longest run of 52 s gives 65, one of 70 s gives 75.
        time.Axes.SetLimitsY(0, Math.Max(65, levels.Max(l => l.Best.Seen.TrackSeconds) + 5));
        written.Add(Save(time, folder, "time.png"));

        var multiplier = new Plot();
        Line(multiplier, x, levels.Select(l => (double)l.Best.Seen.Multiplier), "best", Colors.SeaGreen);
        Line(multiplier, x, levels.Select(l => (double)l.Worst.Seen.Multiplier), "worst", Colors.OrangeRed);
        Line(multiplier, x, levels.Select(l => (double)l.Best.Seen.Zones), "top zone", Colors.Gray);
        Finish(multiplier, "Pit multiplier reached", "multiplier", x);
        written.Add(Save(multiplier, folder, "multiplier.png"));

        var full = new Plot();
        // FullShare is a fraction, so both the bars and the limit line are scaled by 100; the
        // limit of 1/3 lands at 33.3.
        var shares = full.Add.Bars(x, levels.Select(l => 100.0 * l.Best.FullShare).ToArray());
        shares.Color = Colors.SteelBlue;
        var most = full.Add.HorizontalLine(100.0 * BalanceReport.MostFullShare, 1.5f, Colors.OrangeRed, LinePattern.Dashed);
        most.LabelText = "a third";
        Finish(full, "Share of the best line with the container full", "% of the ride", x);
        full.Axes.SetLimitsY(0, 100);
        written.Add(Save(full, folder, "full.png"));

        // A level counts only with figures for both sides. With --look-runs 0 none has them, and
        // look.png is neither written nor listed.
        var withDefault = levels.Where(l => l is { Shipped: not null, EngineOwn: not null }).ToList();
        if (withDefault.Count > 0)
        {
            var look = new Plot();
            var lx = withDefault.Select(l => (double)l.Level).ToArray();
            Line(look, lx, withDefault.Select(l => l.Shipped!.Top), "top, shipped contacts", Colors.SeaGreen);
            Line(look, lx, withDefault.Select(l => l.EngineOwn!.Top), "top, engine's own", Colors.Gray);
            Line(look, lx, withDefault.Select(l => l.Shipped!.Spread), "spread, shipped contacts", Colors.SteelBlue);
            Line(look, lx, withDefault.Select(l => l.EngineOwn!.Spread), "spread, engine's own", Colors.OrangeRed);
            // Takes lx, not x, because levels without both sides are left out here. Finish also
            // puts the legend at the upper left, so the call that moves it has to come afterwards.
            Finish(look, "The heap on the best line: top of the bounce and spread", "metres", lx);
            // Between the tops and the spreads, clear of both.
            look.ShowLegend(Alignment.MiddleRight);
            written.Add(Save(look, folder, "look.png"));
        }
        return written;
    }

    static void Line(Plot plot, double[] x, IEnumerable<double> y, string label, Color color)
    {
        var s = plot.Add.Scatter(x, y.ToArray());
        s.LegendText = label;
        s.Color = color;
        s.LineWidth = 2.5f;
        s.MarkerSize = 7;
    }

    static void Finish(Plot plot, string title, string yLabel, double[] x)
    {
        plot.Title(title);
        plot.XLabel("level");
        plot.YLabel(yLabel);
        // Puts ticks at the played levels only, so the axis shows no fractions such as 2.5.
        if (x.Length > 0) plot.Axes.Bottom.SetTicks(x, x.Select(v => v.ToString("0")).ToArray());
        plot.ShowLegend(Alignment.UpperLeft);
    }

    /// <summary>
    /// Returns the bare name, not the path, since the caller lists the files relative to the
    /// report's folder.
    /// </summary>
    static string Save(Plot plot, string folder, string name)
    {
        plot.SavePng(Path.Combine(folder, name), Width, Height);
        return name;
    }
}

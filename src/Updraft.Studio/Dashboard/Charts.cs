using ScottPlot;
using Color = ScottPlot.Color;

namespace Updraft.Studio.Dashboard;

/// <summary>
/// The pages' charts, drawn on the server by ScottPlot as SVG and written straight into the HTML: no
/// script, nothing fetched, so a page works offline and in any browser. Every chart names both axes
/// with their units; an empty series still draws its axes with a "no data" title.
/// </summary>
public static class Charts
{
    public const int Width = 760;
    public const int Height = 320;

    /// <summary>Measured by the server and drawn by the browser: a face both have (Debian's fonts-dejavu).</summary>
    const string FontName = "DejaVu Sans";

    static readonly Color[] Palette = [Color.FromHex("#1f77b4"), Color.FromHex("#ff7f0e"), Color.FromHex("#2ca02c"), Color.FromHex("#d62728"), Color.FromHex("#9467bd")];

    /// <summary>Lines over days: each series a name and one value per day.</summary>
    public static string Daily(string title, string yLabel, IReadOnlyList<DateOnly> days, params (string Name, double[] Values)[] series)
    {
        var plot = Start(title, "day (UTC)", yLabel, days.Count == 0);
        var xs = days.Select(d => d.ToDateTime(TimeOnly.MinValue).ToOADate()).ToArray();
        for (var i = 0; i < series.Length && xs.Length > 0; i++)
        {
            var line = plot.Add.Scatter(xs, series[i].Values);
            line.LegendText = series[i].Name;
            line.Color = Palette[i % Palette.Length];
            line.LineWidth = 2;
            line.MarkerSize = xs.Length > 40 ? 0 : 5;
        }
        if (xs.Length > 0)
        {
            // The date axis replaces the bottom one, label and all: name it again.
            var axis = plot.Axes.DateTimeTicksBottom();
            plot.XLabel("day (UTC)", 13);
            axis.TickLabelStyle.FontSize = 12;
            if (axis.TickGenerator is ScottPlot.TickGenerators.DateTimeAutomatic ticks)
                ticks.LabelFormatter = day => day.ToString("MMM d", System.Globalization.CultureInfo.InvariantCulture);
            var top = series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max();
            plot.Axes.SetLimitsX(xs[0] - 0.5, xs[^1] + 0.5);
            plot.Axes.SetLimitsY(0, top > 0 ? top * 1.12 : 1);
        }
        // Beside the plot, never over a line; one series is named by the title alone.
        if (series.Length > 1) plot.ShowLegend(Edge.Right);
        else plot.HideLegend();
        return Finish(plot);
    }

    /// <summary>Bars over whole numbers (levels), one or two series side by side.</summary>
    public static string Bars(string title, string xLabel, string yLabel, IReadOnlyList<double> xs, params (string Name, double[] Values)[] series)
    {
        var plot = Start(title, xLabel, yLabel, xs.Count == 0);
        var width = 0.8 / Math.Max(1, series.Length);
        for (var i = 0; i < series.Length && xs.Count > 0; i++)
        {
            var bars = new List<Bar>();
            for (var j = 0; j < xs.Count; j++)
                bars.Add(new Bar { Position = xs[j] - 0.4 + width * (i + 0.5), Value = series[i].Values[j], Size = width, FillColor = Palette[i % Palette.Length], LineWidth = 0 });
            plot.Add.Bars(bars);
        }
        if (series.Length > 1)
        {
            plot.Legend.ManualItems.Clear();
            for (var i = 0; i < series.Length; i++)
                plot.Legend.ManualItems.Add(new LegendItem { LabelText = series[i].Name, FillColor = Palette[i % Palette.Length] });
            plot.ShowLegend(Alignment.UpperRight);
        }
        else plot.HideLegend();
        plot.Axes.Margins(bottom: 0);
        return Finish(plot);
    }

    /// <summary>
    /// Histograms of one quantity per group (bins of a fixed width, as counts), with a marker line for
    /// each group's reference value (the gap its variant set).
    /// </summary>
    public static string Histogram(string title, string xLabel, string yLabel, double binWidth,
                                   IReadOnlyList<(string Name, IReadOnlyList<(double Bin, double Count)> Bins, double? Marker)> groups)
    {
        var plot = Start(title, xLabel, yLabel, groups.All(g => g.Bins.Count == 0));
        var width = binWidth * 0.9 / Math.Max(1, groups.Count);
        for (var i = 0; i < groups.Count; i++)
        {
            var color = Palette[i % Palette.Length];
            var bars = groups[i].Bins.Select(b => new Bar
            {
                Position = b.Bin + binWidth * 0.05 + width * (i + 0.5),
                Value = b.Count,
                Size = width,
                FillColor = color,
                LineWidth = 0,
            }).ToList();
            plot.Add.Bars(bars);
            if (groups[i].Marker is { } marker) plot.Add.VerticalLine(marker, 2, color, LinePattern.Dashed);
        }
        if (groups.Count > 0)
        {
            plot.Legend.ManualItems.Clear();
            for (var i = 0; i < groups.Count; i++)
                plot.Legend.ManualItems.Add(new LegendItem
                {
                    LabelText = groups[i].Marker is { } m ? $"{groups[i].Name} (set gap {m:0} s, dashed)" : groups[i].Name,
                    FillColor = Palette[i % Palette.Length],
                });
            plot.ShowLegend(Alignment.UpperRight);
        }
        plot.Axes.Margins(bottom: 0);
        return Finish(plot);
    }

    /// <summary>
    /// Each variant's relative difference to control with its interval, one row per metric: a point
    /// and a horizontal bar, a zero line to read it against.
    /// </summary>
    public static string Lifts(string title, IReadOnlyList<string> rows, IReadOnlyList<(string Name, double?[] Lift, double?[] Lower, double?[] Upper)> variants)
    {
        var plot = Start(title, "relative difference to control (%)", "", rows.Count == 0 || variants.Count == 0);
        var offset = 0.6 / Math.Max(1, variants.Count);
        for (var v = 0; v < variants.Count; v++)
        {
            var color = Palette[(v + 1) % Palette.Length];
            for (var r = 0; r < rows.Count; r++)
            {
                var y = rows.Count - 1 - r + 0.3 - offset * (v + 0.5);
                if (variants[v].Lower[r] is { } lo && variants[v].Upper[r] is { } hi)
                {
                    var bar = plot.Add.Line(lo * 100, y, hi * 100, y);
                    bar.Color = color;
                    bar.LineWidth = 3;
                }
                if (variants[v].Lift[r] is { } lift)
                {
                    var dot = plot.Add.Marker(lift * 100, y);
                    dot.Color = color;
                    dot.Size = 9;
                }
            }
        }
        plot.Add.VerticalLine(0, 1, Colors.Black);
        var ticks = new ScottPlot.TickGenerators.NumericManual();
        for (var r = 0; r < rows.Count; r++) ticks.AddMajor(rows.Count - 1 - r, rows[r]);
        plot.Axes.Left.TickGenerator = ticks;
        plot.Axes.SetLimitsY(-0.6, rows.Count - 0.4);
        if (variants.Count > 0)
        {
            plot.Legend.ManualItems.Clear();
            for (var v = 0; v < variants.Count; v++)
                plot.Legend.ManualItems.Add(new LegendItem { LabelText = variants[v].Name, FillColor = Palette[(v + 1) % Palette.Length] });
            plot.ShowLegend(Alignment.UpperRight);
        }
        return Finish(plot, Width, Math.Max(220, 60 + rows.Count * 44));
    }

    static Plot Start(string title, string xLabel, string yLabel, bool empty)
    {
        var plot = new Plot();
        plot.Font.Set(FontName);
        plot.Title(empty ? title + " (no data in this range)" : title, 15);
        plot.XLabel(xLabel, 13);
        plot.YLabel(yLabel, 13);
        plot.Axes.Bottom.TickLabelStyle.FontSize = 12;
        plot.Axes.Left.TickLabelStyle.FontSize = 12;
        plot.Grid.MajorLineColor = Color.FromHex("#e6e6e6");
        return plot;
    }

    /// <summary>
    /// ScottPlot writes a fixed-size SVG; a view box lets the page scale it to its column, so a narrow
    /// window shrinks the chart instead of cutting it.
    /// </summary>
    static string Finish(Plot plot, int width = Width, int height = Height)
    {
        var svg = plot.GetSvgHtml(width, height);
        var open = svg.IndexOf("<svg", StringComparison.Ordinal);
        // The XML declaration before it has no place inside an HTML page.
        return open < 0 ? svg : svg[open..].Insert(4, $" viewBox=\"0 0 {width} {height}\" preserveAspectRatio=\"xMidYMid meet\" role=\"img\"");
    }
}

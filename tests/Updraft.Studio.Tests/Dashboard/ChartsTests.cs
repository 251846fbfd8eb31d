/*
 * Checks the SVG text that the dashboard's charts return, by looking for substrings rather than
 * drawing anything. Sample charts are built once per theory case and must carry their axis titles,
 * legends and labels; a separate case passes no days at all.
 */
using Updraft.Studio.Dashboard;

namespace Updraft.Studio.Tests.Dashboard;

public class ChartsTests
{
    static readonly DateOnly[] Days = [new(2026, 12, 29), new(2026, 12, 30), new(2026, 12, 31)];

    /// <summary>
    /// Each row pairs a finished SVG with words it must hold. The histogram's 15.0 has to come out
    /// as "set gap 15 s", and the middle of the three days as "Dec 30".
    /// </summary>
    public static TheoryData<string, string[]> Drawn => new()
    {
        { Charts.Daily("Players per day", "players", Days, ("players", [1, 2, 3]), ("sessions", [2, 3, 4])), ["day (UTC)", "players", "sessions", "Dec 30"] },
        { Charts.Daily("Events per day", "events per day", Days, ("events", [10, 20, 30])), ["day (UTC)", "events per day"] },
        { Charts.Bars("Players per level", "level", "players", [1, 2], ("started", [9, 7]), ("completed", [8, 6])), ["level", "players", "started", "completed"] },
        { Charts.Histogram("Gaps", "gap (s)", "interstitial pairs", 10, [("short", [(10.0, 4.0), (20.0, 2.0)], 15.0)]), ["gap (s)", "interstitial pairs", "set gap 15 s"] },
        { Charts.Lifts("Lifts", ["Completed level 5"], [("B", [0.1], [0.05], [0.15])]), ["relative difference to control (%)", "Completed level 5"] },
    };

    [Theory]
    [MemberData(nameof(Drawn))]
    public void Every_chart_names_its_axes_and_scales_with_the_page(string svg, string[] texts)
    {
        foreach (var text in texts) Assert.Contains(text, svg);
        Assert.StartsWith("<svg", svg);
        Assert.Contains("viewBox=\"0 0 ", svg);
        // This is the notice an empty chart shows, so its absence means the sample points were
        // taken in.
        Assert.DoesNotContain("no data", svg);
    }

    [Fact]
    public void An_empty_range_still_draws_its_axes_and_says_so()
    {
        var svg = Charts.Daily("Events per day", "events per day", [], ("events", []));
        Assert.Contains("no data in this range", svg);
        Assert.Contains("events per day", svg);
    }
}

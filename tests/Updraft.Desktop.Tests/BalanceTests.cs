using Updraft.Desktop.Balance;

namespace Updraft.Desktop.Tests;

public class BalanceTests
{
    static LevelRun Run(string strategy, int balls, float seconds = 30, bool completed = true) =>
        new() { Level = 1, Strategy = strategy, Seen = Game.LevelObservation.None with { BallsAtEnd = balls, TrackSeconds = seconds }, Completed = completed };

    [Theory]
    [InlineData(80, 20, 30f, "")]
    [InlineData(80, 75, 30f, "choices do not matter")]
    [InlineData(80, 0, 30f, "the worst strategy cannot finish")]
    [InlineData(80, 20, 61f, "longer than 60 s")]
    public void Levels_are_flagged_for_choices_that_do_not_matter_a_worst_run_that_cannot_finish_and_length(int best, int worst, float seconds, string flag)
    {
        var b = Run("best", best, seconds);
        var w = Run("worst", worst, seconds);
        var flags = BalanceReport.Flags(b, w, [b, w, Run("random:1", (best + worst) / 2, seconds)]);
        if (flag == "") Assert.Empty(flags);
        else Assert.Contains(flags, f => f.StartsWith(flag));
    }

    [Theory]
    [InlineData(null, 20, 1, 20)]
    [InlineData("3-7", 20, 3, 7)]
    [InlineData("12", 20, 12, 12)]
    [InlineData("0-3", 20, null, null)]
    [InlineData("5-2", 20, null, null)]
    [InlineData("1-21", 20, null, null)]
    [InlineData("a-b", 20, null, null)]
    public void Level_ranges_read_as_a_designer_writes_them(string? text, int count, int? first, int? last)
    {
        var range = BalanceCommand.ParseRange(text, count);
        Assert.Equal(first, range?.first);
        Assert.Equal(last, range?.last);
    }

    [Fact]
    public void A_report_of_one_level_writes_the_table_csv_markdown_and_charts()
    {
        var dir = HostProcess.TempDir();
        var (code, stdout, stderr) = HostProcess.Run("balance", "--levels", "1", "--runs", "1", "--out", dir);
        Assert.True(code == 0, stderr);
        Assert.Contains("best", stdout);
        var csv = File.ReadAllLines(Path.Combine(dir, "balance.csv"));
        Assert.Equal(5, csv.Length);
        Assert.All(csv.Skip(1), row => Assert.StartsWith("1,", row));
        Assert.Contains(csv, row => row.StartsWith("1,worst,true,"));
        Assert.True(File.Exists(Path.Combine(dir, "balance.md")));
        foreach (var chart in new[] { "difficulty.png", "time.png", "multiplier.png", "full.png", "look.png" })
            Assert.True(new FileInfo(Path.Combine(dir, chart)).Length > 5000, chart);
    }

    [Theory]
    [InlineData("best", 1)]
    [InlineData("worst", 0)]
    public void The_built_in_player_goes_through_each_gate_pair_once_and_around_what_it_leaves(string strategy, int pickups)
    {
        // Level 1: two pairs and an enlarger off to one side. Sliding over to the enlarger just after
        // a gate once took that gate a second time; the worst player must get by the enlarger.
        var (code, stdout, stderr) = HostProcess.Run("balance", "balance-run", "--level", "1", "--strategy", strategy, "--trace");
        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n');
        Assert.Equal(2, lines.Count(l => l.StartsWith("trace: gate ", StringComparison.Ordinal)));
        var run = System.Text.Json.JsonSerializer.Deserialize<LevelRun>(lines.Single(l => l.StartsWith(LevelPlay.Prefix, StringComparison.Ordinal))[LevelPlay.Prefix.Length..])!;
        Assert.True(run.Completed);
        Assert.Equal(pickups, run.Seen.Pickups);
    }

    [Fact]
    public void Previews_without_a_display_say_so_in_one_line()
    {
        var (code, _, stderr) = HostProcess.Run("previews", "--out", HostProcess.TempDir());
        Assert.Equal(2, code);
        Assert.StartsWith("error: previews draw through the game's renderer and need a display", stderr.Trim());
    }
}

/*
 * Checks the balance tool at two depths. The quick tests build LevelRun records by hand and pass
 * them to the report, the CSV writer or the range parser, so each threshold can be hit exactly.
 * The others run the program as a process through HostProcess and judge its exit code, output and
 * files. Most of the expected numbers follow from the inputs in the same test, so a changed
 * threshold or column order has to be changed here too.
 */
using Updraft.Desktop.Balance;

namespace Updraft.Desktop.Tests;

public class BalanceTests
{
    /// <summary>
    /// Builds a play with just the fields the flags tests vary; the rest keep their defaults, and
    /// tests add more through with.
    /// </summary>
    static LevelRun Run(string strategy, int balls, float seconds = 30, bool completed = true) =>
        new() { Level = 1, Strategy = strategy, Seen = Game.LevelObservation.None with { BallsAtEnd = balls, TrackSeconds = seconds }, Completed = completed };

    /// <summary>
    /// The two shares stand on either side of a third. Only the best play gets a share, and the
    /// flag is looked up by its opening words, so other flags cannot disturb the result.
    /// </summary>
    [Theory]
    [InlineData(0.30f, false)]
    [InlineData(0.34f, true)]
    public void A_best_line_full_for_over_a_third_of_the_ride_is_flagged(float full, bool flagged)
    {
        var b = Run("best", 80) with { FullShare = full };
        var w = Run("worst", 20);
        Assert.Equal(flagged, BalanceReport.Flags(b, w, [b, w]).Any(f => f.StartsWith("the container is full for", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_heap_look_compares_the_means_of_each_side_and_flags_a_level_off_by_more_than_five_percent()
    {
        LevelRun Best(string contacts, float top, int repeat) =>
            Run("best", 80) with { Contacts = contacts, HeapTop = top, HeapSpread = top / 4, Repeat = repeat };
        var runs = new List<LevelRun> { Run("worst", 20) };
        // Level 1: one shipped play low, but the means stand 2 % apart; level 2: 10 % lower on every play.
        runs.AddRange([Best(LevelPlay.Thinned, 1.80f, 0), Best(LevelPlay.Thinned, 2.10f, 1), Best(LevelPlay.EngineDefault, 2.00f, 0), Best(LevelPlay.EngineDefault, 1.92f, 1)]);
        // Level 2 copies the level 1 rows, setting the thinned tops to 1.8 and leaving the
        // engine's at 2.00 and 1.92. ToList finishes the copy first, as a list cannot grow while
        // it is being enumerated.
        runs.AddRange(runs.Select(r => r with { Level = 2, HeapTop = r.Contacts == LevelPlay.Thinned ? 1.8f : r.HeapTop, HeapSpread = 0.5f }).ToList());
        var report = new BalanceReport(runs);
        var (one, two) = (report.Levels[0], report.Levels[1]);
        // The thinned mean is (1.80 + 2.10) / 2 = 1.95 and the engine's (2.00 + 1.92) / 2 = 1.96,
        // a difference of about -0.5 %, well inside the five percent. Comparing single plays, such
        // as 1.80 with 2.00, would go past it.
        Assert.Equal(1.95 / 1.96 - 1, one.TopDifference!.Value, 1e-6);
        Assert.Equal(2, one.Shipped!.Plays);
        Assert.DoesNotContain(one.Flags, f => f.StartsWith("the heap's top", StringComparison.Ordinal));
        // Here the means are 1.80 and 1.96: 0.16 m lower, or about 8.2 %, so the flag is due.
        Assert.Contains(two.Flags, f => f.StartsWith("the heap's top stands -0.16 m", StringComparison.Ordinal));
        Assert.NotNull(report.MeanLookDifference());
    }

    [Fact]
    public void Level_outcomes_are_one_row_a_play_by_variant_level_and_run()
    {
        // The run number is stored only inside the strategy text, so the CSV's run column has to
        // come from there.
        LevelRun Play(string variant, int level, int run, float seconds, int pit, int multiplier) =>
            new()
            {
                Level = level,
                Strategy = $"random:{run}",
                Variant = variant,
                LevelSeconds = seconds,
                Completed = true,
                Seen = Game.LevelObservation.None with { BallsInPit = pit, Multiplier = multiplier },
            };
        // The plays go in out of order to prove the sorting: OG comes before NoGate, which is not
        // alphabetical, then level, then run. Seconds get two decimals, so 20.5 reads 20.50.
        var csv = OutcomesCommand.Csv([Play("NoGate", 1, 1, 20.5f, 30, 2), Play("OG", 2, 1, 31.25f, 12, 1), Play("OG", 1, 2, 22f, 40, 3), Play("OG", 1, 1, 21f, 35, 3)]);
        Assert.Equal(
            "variant,level,run,seconds,balls_at_pit,multiplier\nOG,1,1,21.00,35,3\nOG,1,2,22.00,40,3\nOG,2,1,31.25,12,1\nNoGate,1,1,20.50,30,2\n", csv);
    }

    [Fact]
    public void The_outcomes_command_plays_a_level_under_each_variant_through_the_stored_ab_value()
    {
        // The test does not create the data folder below the temporary one; it leaves that to the
        // command.
        var file = Path.Combine(HostProcess.TempDir(), "data", "outcomes.csv");
        var (code, stdout, stderr) = HostProcess.Run("balance", "--outcomes", file, "--levels", "4", "--runs", "1");
        Assert.True(code == 0, stderr);
        Assert.Contains("3 plays written", stdout);
        var rows = File.ReadAllLines(file);
        Assert.Equal(OutcomesCommand.Header, rows[0]);
        // One level and one run under three variants give three rows, in this fixed order; the
        // comparisons by index below rely on it.
        Assert.Equal(["OG", "OnlyGate", "NoGate"], rows.Skip(1).Select(r => r.Split(',')[0]));
        Assert.All(rows.Skip(1), r => Assert.Equal(["4", "1"], r.Split(',')[1..3]));
        // Level 4 with the first seeded player takes pickups: only where pickups add balls does the pit get more.
        var pit = rows.Skip(1).Select(r => int.Parse(r.Split(',')[4])).ToArray();
        // Index 0 is OG, 1 OnlyGate and 2 NoGate. The exact equality holds only while a seeded
        // play repeats ball for ball, so a source of chance outside the seed would break it.
        Assert.Equal(pit[0], pit[1]);
        Assert.NotEqual(pit[0], pit[2]);
    }

    /// <summary>
    /// The first row is a sound level and must raise no flag at all. Each other row changes one
    /// value from it: a worst run close to the best (75 of 80), a worst run with no balls, and a
    /// ride one second over the limit.
    /// </summary>
    [Theory]
    [InlineData(80, 20, 30f, "")]
    [InlineData(80, 75, 30f, "choices do not matter")]
    [InlineData(80, 0, 30f, "the worst strategy cannot finish")]
    [InlineData(80, 20, 61f, "longer than 60 s")]
    public void Levels_are_flagged_for_choices_that_do_not_matter_a_worst_run_that_cannot_finish_and_length(int best, int worst, float seconds, string flag)
    {
        var b = Run("best", best, seconds);
        var w = Run("worst", worst, seconds);
        // A random play halfway between the two, 50 balls for 80 and 20, completes the list of
        // plays.
        var flags = BalanceReport.Flags(b, w, [b, w, Run("random:1", (best + worst) / 2, seconds)]);
        if (flag == "") Assert.Empty(flags);
        else Assert.Contains(flags, f => f.StartsWith(flag));
    }

    /// <summary>
    /// No text means the whole game, and a single number is a range of one level. Refused are a
    /// start below 1, a reversed range, an end past the count and text that is not a number.
    /// </summary>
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
        // A refused range comes back as null, so both ends compare as null.
        Assert.Equal(first, range?.first);
        Assert.Equal(last, range?.last);
    }

    [Fact]
    public void A_report_of_one_level_writes_the_table_csv_markdown_and_charts()
    {
        var dir = HostProcess.TempDir();
        var (code, stdout, stderr) = HostProcess.Run("balance", "--levels", "1", "--runs", "1", "--look-runs", "1", "--out", dir);
        Assert.True(code == 0, stderr);
        Assert.Contains("best", stdout);
        var csv = File.ReadAllLines(Path.Combine(dir, "balance.csv"));
        // A header and four plays.
        Assert.Equal(5, csv.Length);
        Assert.All(csv.Skip(1), row => Assert.StartsWith("1,", row));
        Assert.Contains(csv, row => row.StartsWith("1,worst,true,"));
        Assert.Contains(csv, row => row.StartsWith("1,best,true,") && row.Contains(",default,0,"));
        Assert.True(File.Exists(Path.Combine(dir, "balance.md")));
        // The size floor catches a chart that was created but left empty or nearly so.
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
        // Level 1 has two gate pairs, so two trace lines mean one pass through each; taking a gate
        // again would add a third.
        Assert.Equal(2, lines.Count(l => l.StartsWith("trace: gate ", StringComparison.Ordinal)));
        // The result is the one output line that starts with the prefix, with JSON after it.
        // Single also fails the test when a run prints no result or more than one.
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

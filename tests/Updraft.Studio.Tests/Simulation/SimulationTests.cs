/*
 * Checks the play simulator from its inputs through to the dashboard: the outcomes table, the
 * simulate command's arguments, one player's events, and a seeded store read back as an experiment
 * page. The bad-input tests expect a FormatException whose message points at the mistake. The
 * others use the shared outcomes fixture with fixed seeds, so a failure can be repeated. The last
 * test writes with BulkSeed and reads with DashboardQueries over one DuckDB connection in a temp
 * folder.
 */
using Updraft.Services.Studio;
using Updraft.Studio.Dashboard;
using Updraft.Studio.Simulation;
using Updraft.Studio.Store;

namespace Updraft.Studio.Tests.Simulation;

public class SimulationTests
{
    static readonly LevelOutcomes Outcomes = LevelOutcomes.Load(Browser.Fixtures.LevelOutcomes);

    // An A/A test: both variants give the setting the same value, so only a planted effect can part them.
    static readonly Experiment Twins = new("twin_test", "twins", true, 1, [new("A", "same", 1), new("B", "same", 1)]);

    [Theory]
    [InlineData("variant,level,run,seconds\nOG,1,1,20", "the header must be")]
    [InlineData("variant,level,run,seconds,balls_at_pit,multiplier\nOG,one,1,20,30,2", ":2: expected")]
    [InlineData("variant,level,run,seconds,balls_at_pit,multiplier\nOG,1,1,-5,30,2", ":2: expected")]
    [InlineData("variant,level,run,seconds,balls_at_pit,multiplier\n", "no plays")]
    public void A_bad_outcomes_file_names_its_line(string text, string problem)
    {
        var error = Assert.Throws<FormatException>(() => LevelOutcomes.Parse(text.Split('\n'), "outcomes.csv"));
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void The_measured_file_covers_every_variant_and_later_levels_repeat_it()
    {
        Assert.Equal(["NoGate", "OG", "OnlyGate"], Outcomes.Variants);
        // Levels past the end of the table wrap round: the one after the last measured level reads
        // level 1 again.
        Assert.Equal(1, Outcomes.TableLevel(Outcomes.Levels + 1));
    }

    [Theory]
    [InlineData("--players 10 --days 2", "--studio URL is needed")]
    [InlineData("--studio ftp://x --players 10 --days 2", "http(s)")]
    [InlineData("--studio http://x --players 0 --days 2", "positive whole number")]
    [InlineData("--studio http://x --players 5 --days 2 --effect a:b:clicks:0.1", "unknown metric")]
    [InlineData("--studio http://x --players 5 --days 2 --effect a:b:d1_retention", "experiment:variant:metric:size")]
    [InlineData("--studio http://x --players 5 --days 2 --skew a:b:1.5", "share from 0 to 1")]
    [InlineData("--studio http://x --players 5 --days 2 --colour red", "unknown option")]
    public void Bad_simulate_arguments_say_what_is_wrong(string line, string problem)
    {
        var error = Assert.Throws<FormatException>(() => SimulateCommand.Parse(line.Split(' ')));
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_seed_gives_the_same_players_every_run()
    {
        // Each call builds its own capture, tracker and list, so nothing carries over and equal
        // results can come only from the equal arguments.
        List<SimEvent> Play()
        {
            var capture = new ExposureCapture();
            var tracker = new ExposureTracker(capture);
            tracker.Assign([new Assignment("gameplay_variant", "NoGate", "NoGate")]);
            var events = new List<SimEvent>();
            new PlayerModel(Outcomes, []).Play(9, 42, new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero), 7, tracker, capture, events);
            return events;
        }
        var first = Play();
        Assert.Equal(first, Play());
        Assert.Single(first, e => e.Name == StudioEvents.Exposure);
        // FindIndex gives -1 when no level was started, so this also fails for a player who never
        // plays.
        Assert.True(first.IndexOf(first.Single(e => e.Name == StudioEvents.Exposure)) < first.FindIndex(e => e.Name == StudioEvents.LevelStart));
    }

    [Fact]
    public void A_planted_effect_shows_on_the_experiment_page_and_nothing_else_does()
    {
        var folder = Directory.CreateTempSubdirectory("updraft-sim-test-");
        try
        {
            // Opening and closing the store first lets it set up its file and release it before
            // the plain connection opens the same path.
            using (var store = DuckDbEventStore.Open(folder.FullName)) { }
            using var connection = new DuckDB.NET.Data.DuckDBConnection($"Data Source={Path.Combine(folder.FullName, DuckDbEventStore.FileName)}");
            connection.Open();
            // The cap of long.MaxValue keeps the event limit from cutting the run short and
            // upsetting the split between the twins.
            BulkSeed.Run(connection, Outcomes, [Twins], players: 6000, days: 4, seed: 3, maxEvents: long.MaxValue,
                         [new Effect("twin_test", "B", "interstitials", 0.4)], progress: null);
            var page = new DashboardQueries(connection).Experiment(Filter.All, "twin_test", Twins);

            Assert.Equal("none", page.Srm.Alert);
            var b = page.Variants.Single(v => v.Name == "B");
            var interstitials = b.Metrics.Single(m => m.Metric == "interstitials");
            Assert.True(interstitials.PValueHolm < 0.001, $"p = {interstitials.PValueHolm}");
            // The band is the planted 0.4 give or take 0.15, which leaves room for sampling noise
            // among 6,000 players.
            Assert.InRange(interstitials.Lift!.Value, 0.25, 0.55);
            Assert.True(interstitials.LiftLower > 0);
            // Nothing was planted on play or return: the funnel metrics of the twins stay together.
            foreach (var metric in b.Metrics.Where(m => m.Metric is "level5_completion" or "level10_completion" or "d1_retention"))
                Assert.True(metric.PValueHolm > 0.05, $"{metric.Metric}: p = {metric.PValueHolm}");
        }
        finally
        {
            // The connection is declared inside the try block, so it is already closed when the
            // folder is deleted.
            folder.Delete(recursive: true);
        }
    }
}

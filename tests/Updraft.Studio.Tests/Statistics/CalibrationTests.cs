using Random = System.Random;
using Updraft.Studio.Statistics;

namespace Updraft.Studio.Tests.Statistics;

/// <summary>
/// The tests are run on many simulated experiments whose truth is known. 2,000 experiments put the
/// false-positive share's own noise at ±0.5% (one standard deviation), so the bands below are about
/// three of those; the seeds keep every run the same.
/// </summary>
public class CalibrationTests
{
    const int Experiments = 2000;
    const int PlayersPerVariant = 300;

    // Completing a level (a yes/no per player) and ads per player (a skewed count), the two shapes of
    // metric the dashboard tests.
    static double Completion(Random random, double rate) => random.NextDouble() < rate ? 1 : 0;

    static double Ads(Random random, double mean)
    {
        // A geometric count: most players see few, some many.
        var p = 1 / (1 + mean);
        var count = 0;
        while (random.NextDouble() > p) count++;
        return count;
    }

    static Moments Sample(Random random, Func<Random, double> draw, int players = PlayersPerVariant) =>
        Moments.Of(Enumerable.Range(0, players).Select(_ => draw(random)));

    [Theory]
    [InlineData("completion")]
    [InlineData("ads")]
    public void An_A_A_test_is_significant_about_five_percent_of_the_time(string metric)
    {
        var random = new Random(20261231);
        Func<Random, double> draw = metric == "completion" ? r => Completion(r, 0.4) : r => Ads(r, 2.0);
        var positives = 0;
        for (var i = 0; i < Experiments; i++)
        {
            var lift = Welch.RelativeLift(Sample(random, draw), Sample(random, draw));
            if (lift.PValue < 0.05) positives++;
        }
        Assert.InRange(positives / (double)Experiments, 0.035, 0.065);
    }

    [Theory]
    [InlineData("completion", 0.4, 0.3)]
    [InlineData("ads", 2.0, 0.3)]
    public void A_planted_lift_is_found_and_covered_by_the_interval(string metric, double baseline, double planted)
    {
        var random = new Random(42);
        Func<Random, double> control = metric == "completion" ? r => Completion(r, baseline) : r => Ads(r, baseline);
        Func<Random, double> treatment = metric == "completion"
            ? r => Completion(r, baseline * (1 + planted))
            : r => Ads(r, baseline * (1 + planted));
        int found = 0, covered = 0;
        for (var i = 0; i < Experiments; i++)
        {
            var lift = Welch.RelativeLift(Sample(random, control, 500), Sample(random, treatment, 500));
            if (lift.PValue < 0.05 && lift.Estimate > 0) found++;
            if (lift.Lower <= planted && planted <= lift.Upper) covered++;
        }
        // 500 players a variant and a 30% lift: the power is about 90% for both shapes.
        Assert.True(found / (double)Experiments > 0.8, $"found {found} of {Experiments}");
        Assert.True(covered / (double)Experiments is > 0.935 and < 0.965, $"covered {covered} of {Experiments}");
    }

    [Fact]
    public void A_fair_split_rarely_raises_the_mismatch_alarm_and_a_skewed_one_nearly_always_does()
    {
        var random = new Random(5);
        int fairAlerts = 0, skewedAlerts = 0;
        for (var i = 0; i < 500; i++)
        {
            long[] fair = [0, 0, 0], skewed = [0, 0, 0];
            for (var player = 0; player < 10_000; player++)
            {
                var variant = random.Next(3);
                fair[variant]++;
                // A broken client loses 15% of one variant's exposures.
                if (variant != 2 || random.NextDouble() >= 0.15) skewed[variant]++;
            }
            if (SampleRatio.Test(fair, [1, 1, 1]).PValue < 0.01) fairAlerts++;
            if (SampleRatio.Test(skewed, [1, 1, 1]).PValue < 0.001) skewedAlerts++;
        }
        // p < 0.01 by chance one time in a hundred; 15% of a third lost out of 10,000 is χ² ≈ 50.
        Assert.InRange(fairAlerts / 500.0, 0.0, 0.03);
        Assert.True(skewedAlerts > 490, $"{skewedAlerts} of 500 skewed splits flagged");
    }
}

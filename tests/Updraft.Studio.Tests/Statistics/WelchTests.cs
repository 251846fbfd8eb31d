/*
 * Checks the Welch comparisons of means, relative lifts and ratios, first against a published
 * result, then against hand-worked and simulated variances, and last on data with too little
 * spread to test. The inputs are running totals, Moments or RatioMoments, not raw samples, and
 * FromMeanVariance builds such totals from a wanted mean and variance.
 */
using Random = System.Random;
using Updraft.Studio.Statistics;

namespace Updraft.Studio.Tests.Statistics;

public class WelchTests
{
    // R's t.test(ts1, ts2), Welch by default: t = -1.8325, df = 17.9, p-value = 0.08356,
    // 95 percent confidence interval -2.1469104 0.1469104.
    static readonly double[] Ts1 = [11, 9, 10, 11, 10, 12, 9, 11, 12, 9];
    static readonly double[] Ts2 = [11, 13, 10, 13, 12, 9, 11, 12, 12, 11];

    [Fact]
    public void A_published_Welch_test_comes_out_the_same()
    {
        // The estimate is the second argument minus the first. Ts1 averages 10.4 and Ts2 11.4, so
        // Ts2 goes first as the control to give R's -1.0.
        var result = Welch.Difference(Moments.Of(Ts2), Moments.Of(Ts1));
        Assert.Equal(-1.0, result.Estimate, 10);
        Assert.Equal(-1.8325, result.Estimate / result.StandardError, 4);
        Assert.Equal(17.9, result.DegreesOfFreedom, 1);
        Assert.Equal(0.08356, result.PValue, 5);
        Assert.Equal(-2.1469104, result.Lower!.Value, 6);
        Assert.Equal(0.1469104, result.Upper!.Value, 6);
    }

    [Fact]
    public void The_relative_lift_carries_the_delta_method_variance()
    {
        // Control mean 10 (variance 4, 100 players), treatment mean 11 (variance 9, 100 players):
        // var = 9/100/10² + 11²·(4/100)/10⁴ = 0.0009 + 0.000484.
        var control = FromMeanVariance(10, 4, 100);
        var treatment = FromMeanVariance(11, 9, 100);
        var lift = Welch.RelativeLift(control, treatment);
        Assert.Equal(0.1, lift.Estimate, 12);
        Assert.Equal(Math.Sqrt(0.001384), lift.StandardError, 12);
        Assert.True(lift.Lower < 0.1 && lift.Upper > 0.1);
        // The p-value and the interval must tell the same story: significant at 5% exactly when
        // the interval leaves out zero.
        Assert.Equal(lift.PValue < 0.05, lift.Lower > 0 || lift.Upper < 0);
    }

    [Fact]
    public void The_ratio_variance_is_the_spread_of_the_ratio_over_repeated_samples()
    {
        // Each player has sessions (1..5) and interstitials that grow with them: the delta method's
        // standard error of Σx/Σy should match the spread of that ratio over many samples of 400.
        var random = new Random(7);
        var ratios = new List<double>();
        var predicted = new List<double>();
        for (var sample = 0; sample < 3000; sample++)
        {
            var players = Enumerable.Range(0, 400).Select(_ =>
            {
                // The upper bound of Next is exclusive, so this gives 1 to 5 sessions, and the
                // loop below adds 0 to 3 ads for each.
                double sessions = random.Next(1, 6);
                var ads = 0;
                for (var s = 0; s < sessions; s++) ads += random.Next(0, 4);
                return ((double)ads, sessions);
            }).ToList();
            var moments = RatioMoments.Of(players);
            ratios.Add(moments.Ratio);
            predicted.Add(moments.RatioVariance);
        }
        var mean = ratios.Average();
        var observed = ratios.Sum(r => (r - mean) * (r - mean)) / (ratios.Count - 1);
        // Ads and sessions rise together, so the covariance term matters: without it the predicted
        // variance would be about 3.4 times too large (12.75 against 3.75 per player, before
        // scaling). The observed variance from 3,000 samples has a noise of about 2.6%, well
        // inside the band.
        Assert.InRange(predicted.Average() / observed, 0.9, 1.1);
    }

    /// <summary>
    /// Each Moments holds the count, the sum and the sum of squares, so (1, 3, 9) is a single
    /// player with the value 3, who has no sample variance.
    /// </summary>
    public static TheoryData<Moments, Moments> FlatCases => new()
    {
        { new Moments(50, 50, 50), new Moments(50, 50, 50) },   // everyone 1 in both
        { new Moments(50, 0, 0), new Moments(50, 0, 0) },       // everyone 0: control mean 0
        { new Moments(1, 3, 9), new Moments(80, 100, 300) },    // one player in control
        { new Moments(0, 0, 0), new Moments(0, 0, 0) },         // nobody yet
    };

    [Theory]
    [MemberData(nameof(FlatCases))]
    public void Nothing_to_test_gives_p_one_and_no_interval_never_NaN(Moments control, Moments treatment)
    {
        foreach (var result in new[] { Welch.Difference(control, treatment), Welch.RelativeLift(control, treatment) })
        {
            Assert.Equal(1, result.PValue);
            Assert.False(result.HasInterval);
            Assert.False(double.IsNaN(result.Estimate));
        }
        // Gives each player a denominator of 1: the denominator's sum and sum of squares both
        // equal the count, and the cross product equals the numerator's sum. The ratio is then the
        // plain mean, and the same flat cases reach the ratio overload.
        var ratio = Welch.RelativeLift(new RatioMoments(control.Count, control.Sum, control.Count, control.SumSquares, control.Count, control.Sum),
                                       new RatioMoments(treatment.Count, treatment.Sum, treatment.Count, treatment.SumSquares, treatment.Count, treatment.Sum));
        Assert.Equal(1, ratio.PValue);
        Assert.False(double.IsNaN(ratio.Estimate));
    }

    [Fact]
    public void One_flat_group_still_tests_against_the_spread_of_the_other()
    {
        var result = Welch.Difference(new Moments(30, 30, 30), Moments.Of(Ts1));
        // A group without variance adds nothing to Welch's degrees of freedom, which leaves the
        // other group's 10 - 1 = 9.
        Assert.Equal(9, result.DegreesOfFreedom, 6);
        Assert.True(result.HasInterval);
    }

    /// <summary>
    /// Inverts the sample variance, so n - 1 multiplies it. Mean 10, variance 4 and 100 players
    /// give a sum of 1000 and squares of 396 + 10000 = 10396.
    /// </summary>
    static Moments FromMeanVariance(double mean, double variance, long n) =>
        new(n, mean * n, variance * (n - 1) + mean * mean * n);
}

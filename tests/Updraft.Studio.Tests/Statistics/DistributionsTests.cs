/*
 * Compares the hand-written distribution functions with MathNet.Numerics at chosen points, to
 * between 6 and 12 decimal places. The Welch and sample-ratio p-values are only as good as these
 * tails.
 */
using MathNet.Numerics.Distributions;
using Updraft.Studio.Statistics;

namespace Updraft.Studio.Tests.Statistics;

public class DistributionsTests
{
    [Theory]
    [InlineData(0.0, 1.0)]
    [InlineData(-2.5, 3.0)]
    [InlineData(1.8325, 17.9)]
    [InlineData(2.0, 9.9)]
    [InlineData(4.0, 250.0)]
    [InlineData(1.96, 1e6)]
    [InlineData(-7.0, 40.0)]
    public void The_t_distribution_agrees_with_an_independent_library(double t, double df)
    {
        Assert.Equal(StudentT.CDF(0, 1, df, t), Distributions.StudentTCdf(t, df), 10);
        // The two-sided value is twice the lower tail at -|t|, so t = -7 and t = 7 must give the
        // same p.
        Assert.Equal(2 * StudentT.CDF(0, 1, df, -Math.Abs(t)), Distributions.StudentTTwoSided(t, df), 10);
    }

    /// <summary>
    /// Fractional degrees of freedom such as 17.9 matter because Welch's formula yields them. The
    /// 0.025 case covers the lower half, where the quantile is negative.
    /// </summary>
    [Theory]
    [InlineData(0.975, 1.0)]
    [InlineData(0.975, 17.9)]
    [InlineData(0.995, 5.5)]
    [InlineData(0.975, 100000.0)]
    [InlineData(0.025, 12.0)]
    public void The_t_quantile_agrees_with_an_independent_library(double p, double df) =>
        Assert.Equal(StudentT.InvCDF(0, 1, df, p), Distributions.StudentTQuantile(p, df), 8);

    /// <summary>
    /// MathNet takes the degrees of freedom first, while ChiSquareUpper takes the statistic first.
    /// </summary>
    [Theory]
    [InlineData(0.47, 3.0)]
    [InlineData(10.83, 1.0)]
    [InlineData(3.0, 2.0)]
    [InlineData(150.0, 120.0)]
    [InlineData(0.001, 4.0)]
    [InlineData(60.0, 2.0)]
    public void Chi_square_tails_agree_with_an_independent_library(double x, double k) =>
        Assert.Equal(1 - ChiSquared.CDF(k, x), Distributions.ChiSquareUpper(x, k), 10);

    [Fact]
    public void The_normal_distribution_has_its_textbook_values()
    {
        Assert.Equal(0.975, Distributions.NormalCdf(1.959964), 6);
        Assert.Equal(Normal.CDF(0, 1, -3.1), Distributions.NormalCdf(-3.1), 12);
    }
}

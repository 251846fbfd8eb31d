/*
 * Checks SampleRatio, which compares exposure counts with the variants' weights, and Holm, which
 * adjusts a set of p-values for being tested together. Both are held to worked examples and to
 * their edge cases.
 */
using Updraft.Studio.Statistics;

namespace Updraft.Studio.Tests.Statistics;

public class SampleRatioTests
{
    [Fact]
    public void Mendels_peas_fit_nine_three_three_one()
    {
        // 315 round yellow, 108 round green, 101 wrinkled yellow, 32 wrinkled green: χ² = 0.470, 3 df, p = 0.925.
        var result = SampleRatio.Test([315, 108, 101, 32], [9, 3, 3, 1]);
        // The weights sum to 16 and the plants to 556, so 312.75, 104.25, 104.25 and 34.75 are
        // expected.
        Assert.Equal(0.470, result.ChiSquare, 3);
        Assert.Equal(3, result.DegreesOfFreedom);
        Assert.Equal(0.925, result.PValue, 3);
        Assert.Equal("none", result.Alert);
    }

    /// <summary>
    /// The expected counts are shares of the observed total: 1000, 1000 and 880 make 2880, so 960
    /// each.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 1000, "none")]
    [InlineData(1000, 1000, 880, "warning")]   // χ² ≈ 9.6 on 2 df, p ≈ 0.008
    [InlineData(1000, 1000, 800, "alert")]     // χ² ≈ 17.1, p ≈ 0.0002
    public void Lost_exposures_in_one_variant_raise_a_warning_then_an_alert(long a, long b, long c, string alert) =>
        Assert.Equal(alert, SampleRatio.Test([a, b, c], [1, 1, 1]).Alert);

    [Fact]
    public void No_exposures_yet_is_no_mismatch()
    {
        // With no exposures the expected counts are zero too, and a plain χ² would divide zero by
        // zero.
        var result = SampleRatio.Test([0, 0], [1, 1]);
        Assert.Equal(1, result.PValue);
        Assert.Equal("none", result.Alert);
    }

    [Fact]
    public void Somebody_in_a_variant_of_weight_zero_is_a_mismatch()
    {
        Assert.Equal("alert", SampleRatio.Test([100, 100, 3], [1, 1, 0]).Alert);
        Assert.Equal("none", SampleRatio.Test([100, 100, 0], [1, 1, 0]).Alert);
    }
}

public class HolmTests
{
    [Fact]
    public void Holms_adjustment_of_a_textbook_set()
    {
        // p = 0.01, 0.04, 0.03, 0.005 at α = 0.05: Holm keeps the first and the last only.
        var adjusted = Holm.Adjust([0.01, 0.04, 0.03, 0.005]);
        // In rising order 0.005·4 = 0.02, 0.01·3 = 0.03, 0.03·2 = 0.06 and 0.04·1 = 0.04, which is
        // raised to 0.06 so that the adjusted values never fall. Results keep the input order;
        // rounding removes floating-point noise.
        Assert.Equal([0.03, 0.06, 0.06, 0.02], adjusted.Select(p => Math.Round(p, 12)));
    }

    [Fact]
    public void Adjusted_values_stop_at_one() =>
        Assert.All(Holm.Adjust([0.5, 0.9, 0.7]), p => Assert.Equal(1, p));
}

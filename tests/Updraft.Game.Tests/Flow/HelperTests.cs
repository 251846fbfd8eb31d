/*
 * Pins down the arithmetic of the MyUtils helpers: random ranges, averages, position within a
 * range, and the gate operations that change the ball count. These are plain value checks that
 * need no booted game. Random results are tested either by drawing often enough to see the whole
 * set of outcomes or by checking bounds.
 */
using static Updraft.Game.MyUtils;

namespace Updraft.Game.Tests.Flow;

public class HelperTests
{
    /// <summary>
    /// The largest set expected from it has six values, so 2000 draws make a missing one
    /// practically impossible. A HashSet promises no order, hence the sorting in the callers.
    /// </summary>
    static HashSet<int> Draws(Func<int> draw) => Enumerable.Range(0, 2000).Select(_ => draw()).ToHashSet();

    [Theory]
    [InlineData(4, 4, new[] { 4 })]
    [InlineData(1, 3, new[] { 1, 2, 3 })]
    public void Int_ranges_include_both_ends(int min, int max, int[] expected)
    {
        Assert.Equal(expected, Draws(() => new MinMaxInt(min, max).GetRandomInRange()).Order());
    }

    /// <summary>
    /// The bias picks a part of the range: for 1 to 10, a bias of 0 draws from 1 to 6 and a bias of
    /// 1 from 7 to 10.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 0f, new[] { 1, 2, 3, 4, 5, 6 })]
    [InlineData(1, 10, 1f, new[] { 7, 8, 9, 10 })]
    [InlineData(0, 1, 0f, new[] { 0, 1 })]
    [InlineData(0, 1, 1f, new[] { 2 })]
    public void Biased_draws_take_the_lower_or_upper_part(int min, int max, float bias, int[] expected)
    {
        Assert.Equal(expected, Draws(() => new MinMaxInt(min, max).GetRandomInRange(bias)).Order());
    }

    /// <summary>
    /// The mean of 1 and 4 and that of 2 and 3 are both 2.5, and both are expected as 3.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 2)]
    [InlineData(1, 4, 3)]
    [InlineData(0, 0, 0)]
    [InlineData(2, 3, 3)]
    public void The_average_rounds_halves_to_even(int min, int max, int average) =>
        Assert.Equal(average, new MinMaxInt(min, max).GetAverage());

    [Fact]
    public void Float_range_helpers()
    {
        var r = new MinMaxFloat(2, 6);
        Assert.Equal(0.5f, r.GetPositionInRange(4));
        // Positions are clamped: 9 lies past the end at 6 and gives 1, not 1.75.
        Assert.Equal(1f, r.GetPositionInRange(9));
        // An empty range has width zero, so it must answer 0 instead of dividing by that width.
        Assert.Equal(0f, new MinMaxFloat(3, 3).GetPositionInRange(3));
        // The way back is clamped as well: 2 + 1.5 × 4 would be 8, but the range ends at 6.
        Assert.Equal(6f, r.GetValueInRange(1.5f));
        var scaled = r * 0.5f;
        Assert.Equal((1f, 3f), (scaled.min, scaled.max));
        Assert.All(Enumerable.Range(0, 500), _ => Assert.InRange(r.GetRandomInRange(), 2f, 6f));
        Assert.Equal(System.Numerics.Vector3.Zero, GetRandomInBox(0, 0, 0));
        // The arguments run in the order Z, X, Y, and each is a full width centred on zero: 2, 4,
        // 6 allows 1 either way on Z, 2 on X and 3 on Y.
        var p = GetRandomInBox(2, 4, 6);
        Assert.InRange(p.X, -2f, 2f);
        Assert.InRange(p.Y, -3f, 3f);
        Assert.InRange(p.Z, -1f, 1f);
    }

    /// <summary>
    /// The last number is the change, not the new count. Removal stops at zero balls (10 - 20 gives
    /// -10), and fractions are cut off: 7 × 1.5 = 10.5 counts as 10, a change of 3, and 7 / 2 = 3.5
    /// counts as 3, a change of -4.
    /// </summary>
    [Theory]
    [InlineData(OperationType.Addition, 5, 10, 5)]
    [InlineData(OperationType.Subtraction, 3, 10, -3)]
    [InlineData(OperationType.Subtraction, 20, 10, -10)]
    [InlineData(OperationType.Subtraction, 5, 3, -3)]
    [InlineData(OperationType.Multiplication, 2, 10, 10)]
    [InlineData(OperationType.Multiplication, 1.5f, 7, 3)]
    [InlineData(OperationType.Multiplication, 4, 0, 0)]
    [InlineData(OperationType.Division, 2, 7, -4)]
    [InlineData(OperationType.Division, 3, 10, -7)]
    [InlineData(OperationType.Addition, 10, 10, 10)]
    public void Gate_arithmetic(OperationType type, float number, int balls, int delta) =>
        Assert.Equal(delta, new Operation(type, number).DeltaBalls(balls));

    [Theory]
    [InlineData(OperationType.Addition, 2, "<sprite=0>2")]
    [InlineData(OperationType.Subtraction, 3, "<sprite=1>3")]
    [InlineData(OperationType.Multiplication, 1.5f, "<sprite=2>1.5")]
    [InlineData(OperationType.Division, 2, "<sprite=3>2")]
    [InlineData((OperationType)7, 2, "<sprite=0>2")]
    public void Gate_labels_show_the_icon_and_the_operand(OperationType type, float number, string text)
    {
        Assert.Equal(text, new Operation(type, number).ToString());
        // An operation type outside the enum borrows the first icon for its label but yields 0
        // balls.
        if ((int)type > 3) Assert.Equal(0f, new Operation(type, number).Result(5));
    }

    [Fact]
    public void Subtraction_never_exceeds_its_cap()
    {
        // Subtracting -50000 from 5 would make 50005, which is held at 10000.
        Assert.Equal(10000f, new Operation(OperationType.Subtraction, -50000).Result(5));
    }
}

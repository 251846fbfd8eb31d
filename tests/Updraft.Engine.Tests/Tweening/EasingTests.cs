/*
 * Checks the easing functions as pure maths, with no app: the ends of each ease, known values
 * between them, and the peaks of two eases over a sweep.
 */
using Updraft.Engine.Tweening;

namespace Updraft.Engine.Tests.Tweening;

public class EasingTests
{
    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        // Walks the enum itself, so a newly added ease is tested without touching this list.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 0f)) < 1e-5f, $"{ease}(0)");
            Assert.True(MathF.Abs(Easing.Evaluate(ease, 1f) - 1f) < 1e-5f, $"{ease}(1)");
        }
    }

    /// <summary>
    /// In and Out forms mirror each other: InBounce at 0.5 is 1 - 0.765625 = 0.234375. Back eases
    /// leave the 0..1 range, so code that uses them must accept values below 0 and above 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289323f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    // The bounce touches 1 at t = 1/2.75 and is back at 0.765625 half way.
    [InlineData(Ease.OutBounce, 0.36363637f, 1f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    public void Eases_take_their_textbook_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Out_back_overshoots_and_settles_while_out_sine_never_does()
    {
        float backPeak = 0, sinePeak = 0;
        for (var i = 0; i <= 100; i++)
        {
            backPeak = MathF.Max(backPeak, Easing.Evaluate(Ease.OutBack, i / 100f));
            sinePeak = MathF.Max(sinePeak, Easing.Evaluate(Ease.OutSine, i / 100f));
        }
        // OutBack peaks near 1.1, a tenth past the target; the 101 samples lie close enough to
        // find it.
        Assert.InRange(backPeak, 1.09f, 1.11f);
        Assert.Equal(1f, sinePeak, 5);
    }
}

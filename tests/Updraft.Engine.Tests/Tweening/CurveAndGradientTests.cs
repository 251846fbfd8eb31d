/*
 * Checks how curves and gradients evaluate at, between and beyond their keys, and how they arrive
 * from JSON. The first tests build them in code and need no app. The loading tests boot an app on
 * temporary content, once with the values written inside a component and as a named asset, and
 * once with a faulty asset that must stop the boot.
 */
using Updraft.Engine.Tweening;

namespace Updraft.Engine.Tests.Tweening;

/// <summary>
/// Gives the loader a component to fill: the JSON names "curve" and "gradient" match these fields.
/// </summary>
public sealed class CurveHolder : Component
{
    public AnimationCurve curve = new();
    public Gradient gradient = new();
}

[Collection("runtime")]
public class CurveAndGradientTests
{
    [Fact]
    public void A_curve_passes_through_its_keys_and_holds_its_ends()
    {
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.6f, 1.2f), new Keyframe(1, 1));
        Assert.Equal(0f, c.Evaluate(0f));
        Assert.Equal(1.2f, c.Evaluate(0.6f), 5);
        Assert.Equal(1f, c.Evaluate(1f));
        // Times outside the keys give the nearest end value; the curve is not extended along its
        // slope.
        Assert.Equal(0f, c.Evaluate(-3f));
        Assert.Equal(1f, c.Evaluate(7f));
    }

    [Fact]
    public void A_curve_is_smooth_and_does_not_overshoot_an_authored_peak()
    {
        // The middle key is the highest, so a smooth curve that kept rising through it would pass
        // 1.2.
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.6f, 1.2f), new Keyframe(1, 1));
        float prev = c.Evaluate(0), prevSlope = float.NaN;
        for (var i = 1; i <= 200; i++)
        {
            float t = i / 200f, v = c.Evaluate(t);
            Assert.True(v <= 1.2f + 1e-5f, $"overshoot at {t}: {v}");
            // Slope over one step of 1/200. Straight lines between the keys would jump from 2 to
            // -0.5 at 0.6, far beyond the 0.2 allowed. The first step has no earlier slope, hence
            // the NaN.
            var slope = (v - prev) * 200f;
            // No kinks: neighbouring slopes stay close (the curve is C1).
            if (!float.IsNaN(prevSlope)) Assert.True(MathF.Abs(slope - prevSlope) < 0.2f, $"kink at {t}");
            prev = v;
            prevSlope = slope;
        }
    }

    [Fact]
    public void Two_keys_make_a_straight_line()
    {
        var c = AnimationCurve.Linear(0, 0, 1, 2);
        Assert.Equal(0.5f, c.Evaluate(0.25f), 5);
        Assert.Equal(1.5f, c.Evaluate(0.75f), 5);
    }

    [Fact]
    public void A_gradient_blends_between_its_keys()
    {
        var g = new Gradient(new GradientKey(0, new Color(1, 0, 0)), new GradientKey(1, new Color(0, 0, 1, 0)));
        Assert.Equal(new Color(1, 0, 0), g.Evaluate(0));
        Assert.Equal(new Color(0, 0, 1, 0), g.Evaluate(1));
        // Alpha blends along with the colour: from 1 to 0 it is 0.5 half way.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), g.Evaluate(0.5f));
        Assert.Equal(new Color(1, 0, 0), g.Evaluate(-1));
        // A gradient without keys gives white at any time, not an error.
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }

    [Fact]
    public void Curves_and_gradients_load_from_content_inline_and_as_assets()
    {
        using var content = new TestContent("s0")
            .Write("assets/pop.json", """{"type": "AnimationCurve", "keys": [{"time": 0, "value": 0}, {"time": 1, "value": 3}]}""")
            .Write("scenes/s0.json", """
                {"objects": [{"name": "H", "components": [{"type": "CurveHolder",
                  "curve": {"keys": [{"time": 0, "value": 1}, {"time": 2, "value": 5}]},
                  "gradient": {"keys": [{"time": 0, "color": "#000000"}, {"time": 1, "color": "#ffffff"}]}}]}]}
                """);
        using var app = content.Boot();
        new HeadlessHost(app).Step();
        var h = app.Runtime.Find<CurveHolder>()!;
        // The keys run from time 0 to 2, so time 1 is half way from 1 to 5. Time is not scaled to
        // 0..1.
        Assert.Equal(3f, h.curve.Evaluate(1f), 5);
        Assert.Equal(0.5f, h.gradient.Evaluate(0.5f).g, 5);
        Assert.Equal(1.5f, Resources.Asset<AnimationCurve>("pop")!.Evaluate(0.5f), 5);
    }

    [Fact]
    public void A_curve_asset_with_keys_out_of_order_does_not_load()
    {
        using var content = new TestContent("s0")
            .Write("assets/bad.json", """{"type": "AnimationCurve", "keys": [{"time": 1, "value": 0}, {"time": 0.5, "value": 3}]}""");
        // The boot itself throws. The problem points at the second key because its 0.5 comes after
        // a 1.
        var e = Assert.Throws<ContentException>(() => content.Boot());
        var problem = Assert.Single(e.Problems);
        Assert.Equal("keys[1].time", problem.Field);
        Assert.Equal("keys must be in increasing time order", problem.Message);
    }
}

/*
 * Drives tweens and delayed calls frame by frame on a headless host and checks their values,
 * completion, cancelling and clean-up. Each test in TweenTests gets a freshly booted app that has
 * already run one step. Tweens are then made through the static Tween methods and advance only
 * when the host steps, so tests turn seconds into frames with Frames and assert after an exact
 * number of steps. TweenFrameOrderTests boots its own app with a FrameProbe, to see where in a
 * frame tweens act.
 */
using System.Numerics;
using Updraft.Engine.Tweening;

namespace Updraft.Engine.Tests.Tweening;

[Collection("runtime")]
public sealed class TweenTests : IDisposable
{
    readonly TestContent content = new("s0");
    readonly App app;
    readonly HeadlessHost host;

    public TweenTests()
    {
        app = content.Boot();
        host = new HeadlessHost(app);
        host.Step();
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Rounds instead of cutting off, since a float division such as 0.1 / FrameTime may land just
    /// under 6 and lose a frame.
    /// </summary>
    static int Frames(float seconds) => (int)MathF.Round(seconds / HeadlessHost.FrameTime);

    [Fact]
    public void A_scale_tween_follows_its_ease_and_completes_once_on_the_target()
    {
        var o = SceneObject.Create("Holder");
        // Starting from zero towards one makes the scale equal to the ease value itself.
        o.Transform.LocalScale = Vector3.Zero;
        var completed = 0;
        Tween.Scale(o, Vector3.One, 0.5f).SetEase(Ease.OutBounce).OnComplete(() => completed++);
        host.Run(15);
        Assert.Equal(Easing.Evaluate(Ease.OutBounce, 0.5f), o.Transform.LocalScale.X, 4);
        // Half a second is 30 frames: 15 + 14 leaves the tween one frame short, and the next step
        // must finish it.
        host.Run(14);
        Assert.Equal(0, completed);
        host.Step();
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal(1, completed);
        // A further second shows that completion does not repeat and that the finished tween is no
        // longer counted.
        host.Run(60);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_scale_tween_can_follow_an_authored_curve()
    {
        var o = SceneObject.Create("Fan");
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.25f), new Keyframe(1, 1));
        Tween.Scale(o, new Vector3(3), 0.5f).SetEase(curve);
        host.Run(Frames(0.25f));
        // Half way the curve is at its peak 1.25: 1 + (3 - 1) * 1.25.
        Assert.Equal(3.5f, o.Transform.LocalScale.X, 3);
        host.Run(Frames(0.25f));
        Assert.Equal(new Vector3(3), o.Transform.LocalScale);
    }

    [Fact]
    public void A_back_and_forth_value_tween_runs_for_ever()
    {
        float alpha = -1;
        var completed = 0;
        // A null owner ties the tween to no object, and -1 loops means it has no last play.
        Tween.Value(null, 0, 1, 1f, v => alpha = v).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed++);
        var seen = new List<(float at, float alpha)>();
        for (var i = 1; i <= Frames(10.5f); i++)
        {
            host.Step();
            if (i % 30 == 0) seen.Add((i / 60f, alpha));
        }
        foreach (var (at, a) in seen)
        {
            // One trip there and back takes 2 seconds: at 1.5 s the phase is 1.5 and the value is
            // on its way down at 0.5.
            var phase = at % 2f;
            var expected = phase <= 1f ? phase : 2f - phase;
            Assert.True(MathF.Abs(a - expected) < 1e-3f, $"at {at}s alpha {a}, expected {expected}");
        }
        Assert.Equal(0, completed);
        Assert.Equal(1, Tween.TweenCount);
    }

    [Fact]
    public void Two_back_and_forth_plays_go_there_and_back_once_then_complete()
    {
        var o = SceneObject.Create("Button");
        var done = false;
        // Each play lasts 0.1 s and the way back counts as a play, so two loops take 0.2 s, end on
        // the starting scale and complete only then.
        Tween.Scale(o, new Vector3(1.1f), 0.1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => done = true);
        host.Run(Frames(0.1f));
        Assert.Equal(1.1f, o.Transform.LocalScale.X, 4);
        Assert.False(done);
        host.Run(Frames(0.1f));
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.True(done);
    }

    [Fact]
    public void Of_two_overlapping_tweens_on_one_value_the_later_one_wins()
    {
        float fov = 60;
        Tween.Value(null, 60, 72, 1f, v => fov = v);
        host.Run(Frames(0.5f));
        // Starts from the value the first tween has reached, 66, and aims at 79.2. The first ends
        // at 72 half a second later while this one is still running, so the final value must be
        // this one's target.
        Tween.Value(null, fov, fov * 1.2f, 1f, v => fov = v);
        var target = fov * 1.2f;
        host.Run(Frames(1.5f));
        Assert.Equal(target, fov, 4);
    }

    [Fact]
    public void A_delayed_call_fires_once_after_its_delay_of_game_time()
    {
        var fired = new List<int>();
        Tween.DelayedCall(null, 0.5f, () => fired.Add(Time.FrameCount));
        var start = Time.FrameCount;
        // At half speed the 0.5 s delay takes 1 s of frames, 60 in all. The run goes on to 2 s to
        // show that the call does not fire again.
        Time.TimeScale = 0.5f;
        host.Run(Frames(2f));
        Assert.Equal([start + Frames(1f)], fired);
        Assert.Equal(0, Tween.DelayedCallCount);
    }

    [Fact]
    public void A_repeating_delayed_call_keeps_its_cadence_until_cancelled()
    {
        var o = SceneObject.Create("Next");
        var fired = new List<int>();
        var start = Time.FrameCount;
        Tween.DelayedCall(o, 1.5f, () => fired.Add(Time.FrameCount - start)).SetRepeat();
        host.Run(Frames(4.6f));
        // 1.5 s is 90 frames, and each firing lands on an exact multiple, so no error builds up.
        // The run of 276 frames stops shortly after the third.
        Assert.Equal([90, 180, 270], fired);
        Assert.Equal(1, Tween.Cancel(o));
        host.Run(Frames(3f));
        Assert.Equal(3, fired.Count);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Cancel_stops_only_the_tweens_and_calls_of_that_object_without_completion()
    {
        var a = SceneObject.Create("A");
        var b = SceneObject.Create("B");
        var calls = new List<string>();
        Tween.Scale(a, new Vector3(2), 1f).OnComplete(() => calls.Add("a done"));
        Tween.DelayedCall(a, 0.5f, () => calls.Add("a call"));
        Tween.Scale(b, new Vector3(2), 1f).OnComplete(() => calls.Add("b done"));
        host.Run(Frames(0.25f));
        // The count covers the scale tween and the delayed call. The scale then stays where it
        // was, neither jumping to its target nor going back.
        Assert.Equal(2, Tween.Cancel(a));
        var frozen = a.Transform.LocalScale;
        host.Run(Frames(1f));
        Assert.Equal(frozen, a.Transform.LocalScale);
        Assert.Equal(new Vector3(2), b.Transform.LocalScale);
        Assert.Equal(["b done"], calls);
    }

    [Fact]
    public void Cancel_all_stops_everything_even_from_inside_a_callback()
    {
        var o = SceneObject.Create("O");
        var later = 0;
        Tween.Scale(o, new Vector3(2), 1f).OnComplete(() => later++);
        Tween.Value(null, 0, 1, 1f, _ => { }).OnComplete(() => later++);
        // Cancels while the tweens are being updated, so the update must cope with losing all its
        // entries. After 0.1 s the scale has only reached about 1.1, and the call due at 0.5 s
        // must never come.
        Tween.DelayedCall(null, 0.1f, Tween.CancelAll);
        Tween.DelayedCall(null, 0.5f, () => later++);
        host.Run(Frames(2f));
        Assert.Equal(0, later);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.True(o.Transform.LocalScale.X < 1.2f);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_stops_silently()
    {
        var o = SceneObject.Create("Pickup");
        var errors = new List<LogLine>();
        using var _ = Log.Attach(l => { if (l.Severity != LogSeverity.Info) errors.Add(l); });
        bool completed = false, called = false;
        Tween.Scale(o, new Vector3(1.5f), 0.7f).SetLoops(-1, LoopType.Yoyo);
        Tween.Value(o, 0, 1, 0.2f, _ => { }).OnComplete(() => completed = true);
        Tween.DelayedCall(o, 0.2f, () => called = true);
        host.Step();
        SceneObject.Destroy(o);
        // Runs the two halves of a frame apart, because destroying is put off to the end of the
        // frame: the three entries still count after RunFrame and are gone after EndFrame.
        app.RunFrame(HeadlessHost.FrameTime, default);
        Assert.Equal(3, Tween.ActiveCount);
        app.EndFrame();
        Assert.Equal(0, Tween.ActiveCount);
        // Outlasts the 0.2 s of the value tween and the call, which would have completed or fired
        // by now had they survived.
        host.Run(Frames(1f));
        Assert.False(completed);
        Assert.False(called);
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_completion_may_start_the_next_tween()
    {
        var o = SceneObject.Create("Number");
        var og = o.Transform.LocalScale;
        var back = false;
        // The second tween is made inside the completion of the first, while tweens are being
        // updated. It aims at the scale saved beforehand, since the current one is now 1.5 times
        // that.
        Tween.Scale(o, og * 1.5f, 0.1f).SetEase(Ease.OutBack).OnComplete(() =>
            Tween.Scale(o, og, 0.1f).SetEase(Ease.OutSine).OnComplete(() => back = true));
        host.Run(Frames(0.1f));
        Assert.Equal(og * 1.5f, o.Transform.LocalScale);
        // The extra frame leaves room for the second tween to begin after the frame that created
        // it.
        host.Run(Frames(0.1f) + 1);
        Assert.True(back);
        Assert.Equal(og, o.Transform.LocalScale);
    }

    [Fact]
    public void A_handle_kept_past_its_end_never_steers_the_tween_that_reuses_its_storage()
    {
        var a = SceneObject.Create("A");
        var oldTween = Tween.Scale(a, new Vector3(2), 0.1f);
        var oldCall = Tween.DelayedCall(null, 0.05f, () => { });
        // Both handles must have ended before the new tweens are made, or there would be no
        // finished storage to take over.
        host.Run(Frames(0.2f));
        Assert.False(oldTween.IsActive);
        Assert.False(oldCall.IsActive);

        // Finished storage is reused first, so these take the old ones' places.
        var b = SceneObject.Create("B");
        int completed = 0, fired = 0, stale = 0;
        var tweens = Enumerable.Range(0, 4).Select(_ => Tween.Scale(b, new Vector3(3), 0.5f).OnComplete(() => completed++)).ToList();
        var calls = Enumerable.Range(0, 4).Select(_ => Tween.DelayedCall(null, 0.25f, () => fired++)).ToList();
        // Each of these must do nothing. If one reached a new tween, it would change its ease,
        // keep it from ending or replace its completion.
        oldTween.SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo).OnComplete(() => stale++);
        oldTween.Cancel();
        oldCall.SetRepeat();
        oldCall.Cancel();
        Assert.False(oldTween.IsActive);
        Assert.All(tweens, t => Assert.True(t.IsActive));
        Assert.All(calls, c => Assert.True(c.IsActive));

        host.Run(Frames(0.25f));
        // Linear from 1 to 3 is 2 half way; OutBounce would already be at about 2.53.
        Assert.Equal(2f, b.Transform.LocalScale.X, 3); // still linear: the stale ease did not land on them
        host.Run(Frames(1f));
        Assert.Equal((4, 4, 0), (completed, fired, stale));
        Assert.Equal(new Vector3(3), b.Transform.LocalScale);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_ends_only_its_own_tween()
    {
        var errors = new List<string>();
        using var _ = Log.Attach(l => { if (l.Severity == LogSeverity.Error) errors.Add(l.Text); });
        float v = 0;
        // Set to repeat on purpose: if the throw did not end it, it would fail again every 0.1 s
        // and log far more than one error.
        Tween.DelayedCall(null, 0.1f, () => throw new InvalidOperationException("boom")).SetRepeat();
        Tween.Value(null, 0, 1, 0.5f, x => v = x);
        host.Run(Frames(1f));
        Assert.Single(errors);
        Assert.Contains("boom", errors[0]);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void A_new_boot_starts_without_the_tweens_of_the_last_one()
    {
        // Neither of these would ever end by itself, so only disposing the app can bring the count
        // to 0.
        Tween.Value(null, 0, 1, 1f, _ => { }).SetLoops(-1);
        Tween.DelayedCall(null, 5f, () => { }).SetRepeat();
        Assert.Equal(2, Tween.ActiveCount);
        app.Dispose();
        Assert.Equal(0, Tween.ActiveCount);
        using var next = content.Boot();
        Assert.Equal(0, Tween.ActiveCount);
        Assert.Equal(0, next.Tweens.ActiveCount);
    }
}

/// <summary>Starts a tween and a delayed call in its Update and reads what they wrote in LateUpdate.</summary>
public sealed class FrameProbe : Component
{
    public readonly List<string> Seen = new();
    /// <summary>
    /// Starts at a value the tween never gives, so a LateUpdate that ran before the tween's first
    /// write would show -1.
    /// </summary>
    float value = -1;
    bool started;

    protected internal override void Update()
    {
        if (started) return;
        started = true;
        Tween.Value(SceneObject, 5, 9, 1f, v => value = v);
        // A zero delay still waits for the tween stage of the frame; it does not run inside this
        // call.
        Tween.DelayedCall(SceneObject, 0f, () => Seen.Add($"call {Time.FrameCount}"));
    }

    protected internal override void LateUpdate() => Seen.Add($"late {Time.FrameCount} {value}");
}

[Collection("runtime")]
public class TweenFrameOrderTests
{
    [Fact]
    public void Tweens_and_calls_made_in_an_update_act_before_the_late_updates_of_that_frame()
    {
        using var content = new TestContent("s0").Write("scenes/s0.json", """{"objects": [{"name": "P", "components": [{"type": "FrameProbe"}]}]}""");
        using var app = content.Boot();
        var host = new HeadlessHost(app);
        host.Run(2);
        var probe = app.Runtime.Find<FrameProbe>()!;
        // In the frame that creates it the tween writes its start value, 5, with no time passed.
        // The next frame adds one frame's share of the 4 units.
        Assert.Equal(["call 1", "late 1 5", $"late 2 {5 + 4 * HeadlessHost.FrameTime}"], probe.Seen);
    }
}

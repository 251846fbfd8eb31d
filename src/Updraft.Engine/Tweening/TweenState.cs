using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tweening;

/// <summary>
/// One tween or delayed call as the runner keeps it. The runner reuses finished ones, so callers never
/// hold this: they hold a <see cref="Tweener"/> or <see cref="DelayedCall"/>, whose generation tells a
/// stale handle from the state's current use.
/// </summary>
sealed class TweenState
{
    internal enum Kind { Scale, Value, Call }

    // Guards the time comparisons against float round-off of summed frame times.
    const double Epsilon = 1e-6;

    internal Kind What;
    /// <summary>The scene object it belongs to; cancelling that object's tweens or destroying it stops this one.</summary>
    internal SceneObject? Target;
    internal bool Finished = true;
    /// <summary>Runner clock (game seconds) at which the current run began.</summary>
    internal double StartTime;
    /// <summary>Counts the uses of this state; a handle made for an earlier use no longer matches.</summary>
    internal int Generation;

    Transform? transform;
    Vector3 fromScale, toScale;
    float from, to;
    Action<float>? onUpdate;

    float duration;
    internal Ease Ease;
    internal AnimationCurve? Curve;
    internal int Loops;
    internal LoopType LoopType;
    internal Action? OnComplete;

    float delay;
    Action? action;
    internal bool Repeat;

    internal bool TargetGone => Target is { IsDestroyed: true };
    internal bool IsTween => What != Kind.Call;

    internal void StartScale(SceneObject target, Vector3 to, float seconds)
    {
        Begin(Kind.Scale, target);
        transform = target.Transform;
        fromScale = transform.LocalScale;
        toScale = to;
        duration = seconds;
    }

    internal void StartValue(SceneObject? target, float from, float to, float seconds, Action<float> onUpdate)
    {
        Begin(Kind.Value, target);
        this.from = from;
        this.to = to;
        this.onUpdate = onUpdate;
        duration = seconds;
    }

    internal void StartCall(SceneObject? target, float delay, Action action)
    {
        Begin(Kind.Call, target);
        this.delay = Math.Max(0f, delay);
        this.action = action;
    }

    void Begin(Kind what, SceneObject? target)
    {
        What = what;
        Target = target;
        Finished = false;
        Ease = Ease.Linear;
        Curve = null;
        Loops = 1;
        LoopType = LoopType.Restart;
        Repeat = false;
    }

    /// <summary>Ends this use: every handle to it goes stale, and nothing it held is kept alive.</summary>
    internal void Release()
    {
        Finished = true;
        Generation++;
        Target = null;
        transform = null;
        onUpdate = null;
        OnComplete = null;
        action = null;
        Curve = null;
    }

    internal void Step(double now)
    {
        if (TargetGone)
        {
            Finished = true;
            return;
        }
        if (What == Kind.Call) StepCall(now);
        else StepTween(now);
    }

    void StepCall(double now)
    {
        if (now - StartTime + Epsilon < delay) return;
        if (Repeat)
        {
            // Keep the cadence; a delay shorter than a frame fires once per frame, not in bursts.
            StartTime += delay;
            if (now - StartTime + Epsilon >= delay) StartTime = now;
        }
        else Finished = true;
        action!();
    }

    void StepTween(double now)
    {
        var elapsed = now - StartTime;
        var plays = duration > 0f ? elapsed / duration : double.PositiveInfinity;
        if (Loops >= 0 && elapsed + Epsilon >= (double)duration * Loops)
        {
            Apply(Shape(LoopType == LoopType.Yoyo && Loops % 2 == 0 ? 0f : 1f));
            Finished = true;
            OnComplete?.Invoke();
            return;
        }
        if (double.IsInfinity(plays))
        {
            // An endless tween without duration has nowhere to go: it rests at its end.
            Apply(Shape(1f));
            return;
        }
        var play = (long)Math.Floor(plays);
        var f = (float)(plays - play);
        var back = LoopType == LoopType.Yoyo && (play & 1) == 1;
        Apply(Shape(back ? 1f - f : f));
    }

    float Shape(float t) => Curve != null ? Curve.Evaluate(t) : Easing.Evaluate(Ease, t);

    /// <summary>Writes the value at eased progress <paramref name="k"/> (0 start, 1 end, beyond for overshoot).</summary>
    void Apply(float k)
    {
        if (What == Kind.Scale) transform!.LocalScale = Vector3.Lerp(fromScale, toScale, k);
        else onUpdate!(from + (to - from) * k);
    }
}

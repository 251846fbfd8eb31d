using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tweening;

/// <summary>
/// A tween that moves a value from its start to its end over a duration, shaped by an ease or an
/// authored curve, optionally looping. Setters return the tween so that calls chain.
/// </summary>
public abstract class Tweener : TweenBase
{
    readonly float duration;
    Ease ease = Ease.Linear;
    AnimationCurve? curve;
    int loops = 1;
    LoopType loopType;
    Action? onComplete;

    private protected Tweener(SceneObject? target, float duration) : base(target) => this.duration = duration;

    public float Duration => duration;

    public Tweener SetEase(Ease value)
    {
        ease = value;
        curve = null;
        return this;
    }

    /// <summary>Shapes the tween by a curve over time [0, 1] whose value 0 is the start and 1 the end.</summary>
    public Tweener SetEase(AnimationCurve value)
    {
        curve = value;
        return this;
    }

    /// <summary>
    /// Number of plays, -1 for ever. With <see cref="LoopType.Yoyo"/> every second play runs back,
    /// so 2 is there and back once.
    /// </summary>
    public Tweener SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    /// <summary>Called once after the last play; never for endless loops or cancelled tweens.</summary>
    public Tweener OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Writes the value at eased progress <paramref name="k"/> (0 start, 1 end, beyond for overshoot).</summary>
    private protected abstract void Apply(float k);

    internal override void Step(double now)
    {
        if (TargetGone)
        {
            Finished = true;
            return;
        }
        var elapsed = now - StartTime;
        var plays = duration > 0f ? elapsed / duration : double.PositiveInfinity;
        if (loops >= 0 && elapsed + Epsilon >= (double)duration * loops)
        {
            Apply(Shape(loopType == LoopType.Yoyo && loops % 2 == 0 ? 0f : 1f));
            Finished = true;
            onComplete?.Invoke();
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
        var back = loopType == LoopType.Yoyo && (play & 1) == 1;
        Apply(Shape(back ? 1f - f : f));
    }

    float Shape(float t) => curve != null ? curve.Evaluate(t) : Easing.Evaluate(ease, t);
}

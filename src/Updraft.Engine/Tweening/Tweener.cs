namespace Updraft.Engine.Tweening;

/// <summary>
/// A running tween: moves a value from its start to its end over a duration, shaped by an ease or an
/// authored curve, optionally looping. Setters return the handle so that calls chain. The runner reuses
/// a finished tween's storage, so a handle kept past its tween's end does nothing: it never steers the
/// tween that took its place.
/// </summary>
public readonly struct Tweener
{
    readonly StateHandle handle;

    internal Tweener(TweenState state) => handle = new StateHandle(state);

    TweenState? Live => handle.Live;

    /// <summary>False once it completed or was cancelled.</summary>
    public bool IsActive => Live is { Finished: false };

    public Tweener SetEase(Ease value)
    {
        if (Live is { } s)
        {
            s.Ease = value;
            s.Curve = null;
        }
        return this;
    }

    /// <summary>Shapes the tween by a curve over time [0, 1] whose value 0 is the start and 1 the end.</summary>
    public Tweener SetEase(AnimationCurve value)
    {
        if (Live is { } s) s.Curve = value;
        return this;
    }

    /// <summary>
    /// Number of plays, -1 for ever. With <see cref="LoopType.Yoyo"/> every second play runs back,
    /// so 2 is there and back once.
    /// </summary>
    public Tweener SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Live is { } s)
        {
            s.Loops = count < 0 ? -1 : Math.Max(1, count);
            s.LoopType = type;
        }
        return this;
    }

    /// <summary>Called once after the last play; never for endless loops or cancelled tweens.</summary>
    public Tweener OnComplete(Action action)
    {
        if (Live is { } s) s.OnComplete += action;
        return this;
    }

    /// <summary>Stops it where it is, without calling its completion.</summary>
    public void Cancel()
    {
        if (Live is { } s) s.Finished = true;
    }
}

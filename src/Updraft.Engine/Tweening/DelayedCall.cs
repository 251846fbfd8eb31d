namespace Updraft.Engine.Tweening;

/// <summary>
/// A pending call: an action run once a delay of game time has passed, or every delay for ever. Like a
/// <see cref="Tweener"/>, a handle kept past its call's end does nothing.
/// </summary>
public readonly struct DelayedCall
{
    readonly StateHandle handle;

    internal DelayedCall(TweenState state) => handle = new StateHandle(state);

    TweenState? Live => handle.Live;

    /// <summary>False once it fired (for a single call) or was cancelled.</summary>
    public bool IsActive => Live is { Finished: false };

    /// <summary>Fires every delay until cancelled.</summary>
    public DelayedCall SetRepeat()
    {
        if (Live is { } s) s.Repeat = true;
        return this;
    }

    public void Cancel()
    {
        if (Live is { } s) s.Finished = true;
    }
}

namespace Updraft.Engine.Tweening;

/// <summary>
/// A tween's storage as its handle saw it: the runner reuses finished storage, so the handle reaches it only
/// while the storage still carries the generation it had when the handle was made.
/// </summary>
readonly struct StateHandle(TweenState state)
{
    readonly TweenState? state = state;
    readonly int generation = state.Generation;

    public TweenState? Live => state is { } s && s.Generation == generation ? s : null;
}

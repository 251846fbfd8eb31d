using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tweening;

/// <summary>
/// The tween library of the running app: <c>Tween.Scale(obj, Vector3.One, 0.5f).SetEase(Ease.OutBounce)</c>,
/// <c>Tween.Value(obj, 0, 1, 1, v => …).SetLoops(-1, LoopType.Yoyo)</c>, <c>Tween.DelayedCall(obj, 1.5f, …).SetRepeat()</c>,
/// <c>Tween.Cancel(obj)</c>, <c>Tween.CancelAll()</c>. Everything runs on game time.
/// </summary>
public static class Tween
{
    static TweenRunner Runner =>
        Runtime.Current.GetService<TweenRunner>() ?? throw new InvalidOperationException("the running app has no tween runner");

    static TweenRunner? RunnerIfAny => Runtime.IsRunning ? Runtime.Current.GetService<TweenRunner>() : null;

    /// <summary>Tweens the object's local scale from its scale now to <paramref name="to"/>.</summary>
    public static Tweener Scale(SceneObject target, Vector3 to, float seconds) => Runner.Scale(target, to, seconds);

    /// <summary>Tweens a float; <paramref name="onUpdate"/> receives the value of every step.</summary>
    public static Tweener Value(SceneObject? target, float from, float to, float seconds, Action<float> onUpdate) =>
        Runner.Value(target, from, to, seconds, onUpdate);

    public static DelayedCall DelayedCall(SceneObject? target, float seconds, Action action) => Runner.DelayedCall(target, seconds, action);

    /// <summary>Cancels every tween and delayed call bound to the object, without completion calls.</summary>
    public static int Cancel(SceneObject target) => RunnerIfAny?.Cancel(target) ?? 0;

    public static void CancelAll() => RunnerIfAny?.CancelAll();

    public static int ActiveCount => RunnerIfAny?.ActiveCount ?? 0;
    public static int TweenCount => RunnerIfAny?.TweenCount ?? 0;
    public static int DelayedCallCount => RunnerIfAny?.DelayedCallCount ?? 0;
    public static long Started => RunnerIfAny?.Started ?? 0;
}

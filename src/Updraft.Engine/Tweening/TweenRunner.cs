using System.Numerics;
using Updraft.Engine.Core;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tweening;

/// <summary>
/// Advances every tween and delayed call once per frame on game time, after the routines.
/// Running tweens allocate nothing per frame.
/// </summary>
public sealed class TweenRunner : IFrameService
{
    readonly List<TweenBase> running = new();
    double clock;
    int clockFrame;

    /// <summary>Game seconds since this runner began, in double precision so long runs keep short tweens exact.</summary>
    internal double Now
    {
        get
        {
            // Tweens made during a frame but before the runner's turn start at this frame's time too.
            if (clockFrame != Time.FrameCount)
            {
                clock += Time.DeltaTime;
                clockFrame = Time.FrameCount;
            }
            return clock;
        }
    }

    /// <summary>Tweens and delayed calls not yet completed or cancelled.</summary>
    public int ActiveCount => Count<TweenBase>();
    public int TweenCount => Count<Tweener>();
    public int DelayedCallCount => Count<DelayedCall>();

    int Count<T>() where T : TweenBase
    {
        var n = 0;
        // Those whose object was destroyed this frame are gone already, even before the runner's turn.
        foreach (var t in running) if (!t.Finished && !t.TargetGone && t is T) n++;
        return n;
    }

    public ScaleTween Scale(SceneObject target, Vector3 to, float seconds) => Add(new ScaleTween(target, to, seconds));

    public ValueTween Value(SceneObject? target, float from, float to, float seconds, Action<float> onUpdate) =>
        Add(new ValueTween(target, from, to, seconds, onUpdate));

    public DelayedCall DelayedCall(SceneObject? target, float seconds, Action action) => Add(new DelayedCall(target, seconds, action));

    /// <summary>Tweens and delayed calls made since the runner began (each is a new object).</summary>
    public long Started { get; private set; }

    T Add<T>(T tween) where T : TweenBase
    {
        Started++;
        tween.StartTime = Now;
        running.Add(tween);
        return tween;
    }

    /// <summary>Cancels every tween and delayed call bound to the object. Returns how many.</summary>
    public int Cancel(SceneObject target)
    {
        var n = 0;
        foreach (var t in running)
            if (!t.Finished && t.Target == target)
            {
                t.Finished = true;
                n++;
            }
        return n;
    }

    public void CancelAll()
    {
        foreach (var t in running) t.Finished = true;
    }

    public void Tick()
    {
        var now = Now;
        // What callbacks start now waits for the next frame; what they cancel stops at once.
        var n = running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = running[i];
            if (t.Finished) continue;
            try { t.Step(now); }
            catch (Exception e)
            {
                t.Finished = true;
                Log.Error($"tween on {t.Target?.Name ?? "no object"}: {e}");
            }
        }
        running.RemoveAll(static t => t.Finished);
    }

    public void Shutdown()
    {
        CancelAll();
        running.Clear();
    }
}

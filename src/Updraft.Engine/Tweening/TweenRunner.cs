using System.Numerics;
using Updraft.Engine.Core;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tweening;

/// <summary>
/// Advances every tween and delayed call once per frame on game time, after the routines.
/// Finished ones go back to a pool that the next ones are made from, so neither running tweens nor
/// starting new ones allocates once the pool holds as many as have run at once.
/// </summary>
public sealed class TweenRunner : IFrameService
{
    // Enough for a level's pickups, HUD and closing sequence at once; more are made when needed.
    const int Spare = 64;

    readonly List<TweenState> running = new(Spare);
    readonly Stack<TweenState> free = new(Spare);
    double clock;
    int clockFrame;

    public TweenRunner()
    {
        for (var i = 0; i < Spare; i++) free.Push(new TweenState());
    }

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
    public int ActiveCount => Count(tweens: true, calls: true);
    public int TweenCount => Count(tweens: true, calls: false);
    public int DelayedCallCount => Count(tweens: false, calls: true);

    int Count(bool tweens, bool calls)
    {
        var n = 0;
        // Those whose object was destroyed this frame are gone already, even before the runner's turn.
        foreach (var t in running)
            if (!t.Finished && !t.TargetGone && (t.IsTween ? tweens : calls)) n++;
        return n;
    }

    public Tweener Scale(SceneObject target, Vector3 to, float seconds)
    {
        var state = Rent();
        state.StartScale(target, to, seconds);
        return new Tweener(Add(state));
    }

    public Tweener Value(SceneObject? target, float from, float to, float seconds, Action<float> onUpdate)
    {
        var state = Rent();
        state.StartValue(target, from, to, seconds, onUpdate);
        return new Tweener(Add(state));
    }

    public DelayedCall DelayedCall(SceneObject? target, float seconds, Action action)
    {
        var state = Rent();
        state.StartCall(target, seconds, action);
        return new DelayedCall(Add(state));
    }

    /// <summary>Tweens and delayed calls started since the runner began.</summary>
    public long Started { get; private set; }

    TweenState Rent() => free.Count > 0 ? free.Pop() : new TweenState();

    TweenState Add(TweenState state)
    {
        Started++;
        state.StartTime = Now;
        running.Add(state);
        return state;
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
        ReleaseFinished();
    }

    void ReleaseFinished()
    {
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (t.Finished)
            {
                t.Release();
                free.Push(t);
            }
            else running[kept++] = t;
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    public void Shutdown()
    {
        CancelAll();
        ReleaseFinished();
    }
}

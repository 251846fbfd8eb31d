using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tweening;

/// <summary>Calls an action once a delay of game time has passed, or every delay for ever.</summary>
public sealed class DelayedCall : TweenBase
{
    readonly float delay;
    readonly Action action;
    bool repeat;

    internal DelayedCall(SceneObject? target, float delay, Action action) : base(target)
    {
        this.delay = Math.Max(0f, delay);
        this.action = action;
    }

    public float Delay => delay;
    public bool Repeats => repeat;

    /// <summary>Fires every <see cref="Delay"/> seconds until cancelled.</summary>
    public DelayedCall SetRepeat()
    {
        repeat = true;
        return this;
    }

    internal override void Step(double now)
    {
        if (TargetGone)
        {
            Finished = true;
            return;
        }
        if (now - StartTime + Epsilon < delay) return;
        if (repeat)
        {
            // Keep the cadence; a delay shorter than a frame fires once per frame, not in bursts.
            StartTime += delay;
            if (now - StartTime + Epsilon >= delay) StartTime = now;
        }
        else Finished = true;
        action();
    }
}

using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tweening;

/// <summary>Something the tween runner advances on game time: an eased tween or a delayed call.</summary>
public abstract class TweenBase
{
    /// <summary>The scene object it belongs to; cancelling that object's tweens or destroying it stops this one.</summary>
    public SceneObject? Target { get; }
    /// <summary>False once it completed or was cancelled.</summary>
    public bool IsActive => !Finished;

    internal bool Finished;
    /// <summary>Runner clock (game seconds) at which the current run began.</summary>
    internal double StartTime;

    // Guards the time comparisons against float round-off of summed frame times.
    internal const double Epsilon = 1e-6;

    private protected TweenBase(SceneObject? target) => Target = target;

    /// <summary>Stops it where it is, without calling its completion.</summary>
    public void Cancel() => Finished = true;

    internal bool TargetGone => Target is { IsDestroyed: true };

    internal abstract void Step(double now);
}

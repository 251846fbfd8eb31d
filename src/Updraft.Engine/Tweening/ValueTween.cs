using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tweening;

/// <summary>Tweens a float from one value to another and hands each step's value to a callback.</summary>
public sealed class ValueTween : Tweener
{
    readonly float from, to;
    readonly Action<float> onUpdate;

    internal ValueTween(SceneObject? target, float from, float to, float seconds, Action<float> onUpdate) : base(target, seconds)
    {
        this.from = from;
        this.to = to;
        this.onUpdate = onUpdate;
    }

    private protected override void Apply(float k) => onUpdate(from + (to - from) * k);
}

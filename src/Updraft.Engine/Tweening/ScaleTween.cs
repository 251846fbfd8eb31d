using System.Numerics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Tweening;

/// <summary>Tweens a scene object's local scale from its scale at creation to a target.</summary>
public sealed class ScaleTween : Tweener
{
    readonly Transform transform;
    readonly Vector3 from, to;

    internal ScaleTween(SceneObject target, Vector3 to, float seconds) : base(target, seconds)
    {
        transform = target.Transform;
        from = transform.LocalScale;
        this.to = to;
    }

    public Vector3 From => from;
    public Vector3 To => to;

    private protected override void Apply(float k) => transform.LocalScale = Vector3.Lerp(from, to, k);
}

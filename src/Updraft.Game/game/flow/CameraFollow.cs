using System.Numerics;

namespace Updraft.Game;

/// <summary>Keeps a fixed offset to a target, applied after every frame's updates.</summary>
public sealed class CameraFollow : Component
{
    public Transform? target;
    public Vector3 offset;

    protected override void Start()
    {
        if (target != null) offset = Transform.Position - target.Position;
    }

    protected override void LateUpdate()
    {
        if (target != null) Transform.Position = target.Position + offset;
    }
}

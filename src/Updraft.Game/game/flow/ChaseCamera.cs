using System.Numerics;
using Updraft.Engine.Paths;

namespace Updraft.Game;

/// <summary>
/// Keeps a camera behind and above its target in the target's heading, turning smoothly so that
/// bends of the track never jerk the view.
/// </summary>
public sealed class ChaseCamera : Component
{
    public Transform? target;
    /// <summary>Offset in the target's heading frame: x right, y up, z forward.</summary>
    public Vector3 offset = new(0, 9, -11);
    /// <summary>How far ahead of the target the camera looks, along its heading.</summary>
    public float lookAhead = 6f;
    /// <summary>Seconds to close most of the gap to a new heading.</summary>
    public float turnSmoothing = 0.35f;
    float yaw;
    bool placed;

    protected override void LateUpdate()
    {
        if (target == null) return;
        var forward = target.Forward;
        var targetYaw = MathF.Atan2(forward.X, forward.Z);
        if (!placed)
        {
            yaw = targetYaw;
            placed = true;
        }
        else
        {
            var k = turnSmoothing <= 0 ? 1f : 1f - MathF.Exp(-Time.DeltaTime / turnSmoothing);
            var d = MathF.IEEERemainder(targetYaw - yaw, MathF.Tau);
            yaw += d * k;
        }
        var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        // Only the sideways offset of the fan is followed, not its height bobbing.
        var anchor = target.Position;
        Transform.Position = anchor + Vector3.Transform(offset, heading);
        var look = anchor + Vector3.Transform(new Vector3(0, 0, lookAhead), heading);
        Transform.Rotation = Orientation.LookRotation(look - Transform.Position, Vector3.UnitY);
    }
}

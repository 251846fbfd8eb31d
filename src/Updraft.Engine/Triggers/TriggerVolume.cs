using System.Numerics;

namespace Updraft.Engine;

/// <summary>
/// A box-shaped trigger volume of a scene object. Volumes on layers that the layer matrix lets meet
/// call OnTriggerEnter / OnTriggerExit on the components of both objects.
/// </summary>
public sealed class TriggerVolume : Component
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    /// <summary>World-space corners' bounds, axis-aligned (volumes are boxes upright or yawed only).</summary>
    public (Vector3 min, Vector3 max) WorldBounds()
    {
        var t = Transform;
        var scale = t.LossyScale;
        var half = Vector3.Abs(size * scale) * 0.5f;
        var rot = t.Rotation;
        var c = t.Position + Vector3.Transform(center * scale, rot);
        // Extent of the rotated box along each world axis.
        var ax = Vector3.Abs(Vector3.Transform(Vector3.UnitX, rot)) * half.X;
        var ay = Vector3.Abs(Vector3.Transform(Vector3.UnitY, rot)) * half.Y;
        var az = Vector3.Abs(Vector3.Transform(Vector3.UnitZ, rot)) * half.Z;
        var ext = ax + ay + az;
        return (c - ext, c + ext);
    }
}

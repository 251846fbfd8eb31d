using System.Numerics;

namespace Updraft.Engine.Scenes;

/// <summary>
/// A box-shaped trigger volume of a scene object. Volumes on layers that the layer matrix lets meet
/// call OnTriggerEnter / OnTriggerExit on the components of both objects.
/// </summary>
public sealed class TriggerVolume : Component
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    /// <summary>World-space corners' bounds, axis-aligned (volumes are boxes upright or yawed only).</summary>
    public (Vector3 min, Vector3 max) WorldBounds() => Transform.BoxBounds(center, size);
}

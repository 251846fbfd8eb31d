using System.Numerics;
using Updraft.Engine.Core;

namespace Updraft.Engine.Scenes;

/// <summary>
/// A box-shaped trigger volume of a scene object. Volumes on layers that the layer matrix lets meet
/// call OnTriggerEnter / OnTriggerExit on the components of both objects.
/// </summary>
public sealed class TriggerVolume : Component
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;

    /// <summary>The volume in world space, turned with its object (volumes take rotation and scale, not shear).</summary>
    public OrientedBox WorldBox() => Transform.Box(center, size);

    /// <summary>World-space bounds, axis-aligned, around the turned box.</summary>
    public (Vector3 min, Vector3 max) WorldBounds() => WorldBox().Bounds();
}

using System.Numerics;

namespace Updraft.Engine.Physics;

/// <summary>
/// A box in its body's frame: centre, orientation, full size along its own axes, and a bevel radius that
/// rounds its edges for authoring. The physics engine's boxes have sharp edges, so the bevel is kept but
/// not simulated.
/// </summary>
public record struct BoxGeometry(Vector3 Center, Quaternion Orientation, Vector3 Size, float BevelRadius);

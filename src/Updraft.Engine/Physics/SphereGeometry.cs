using System.Numerics;

namespace Updraft.Engine.Physics;

/// <summary>A sphere in its body's frame.</summary>
public record struct SphereGeometry(Vector3 Center, float Radius);

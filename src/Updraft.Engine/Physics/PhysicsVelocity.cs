using System.Numerics;
using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

/// <summary>Linear velocity (world units per second) and angular velocity (radians per second, world axes) of a moving body.</summary>
public struct PhysicsVelocity : IComponentData
{
    public Vector3 Linear;
    public Vector3 Angular;
}

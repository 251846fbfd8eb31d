using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

/// <summary>How much of the world's gravity acts on a dynamic body; a body without it gets 1.</summary>
public struct PhysicsGravityFactor : IComponentData
{
    public float Value;
}

using Updraft.Engine.Triggers;

namespace Updraft.Engine.Physics;

/// <summary>The outcome of the latest physics frame, as the stepping system holds it.</summary>
public sealed class Simulation(PhysicsWorld world)
{
    internal PhysicsWorld World { get; } = world;

    /// <summary>Overlaps involving a trigger collider during the latest frame that stepped, each pair once.</summary>
    public TriggerEvents TriggerEvents => World.TriggerEvents;
}

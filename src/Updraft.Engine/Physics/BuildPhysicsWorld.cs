using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

/// <summary>
/// Hands the entity side's changes to the physics engine: creates and removes bodies, swaps shapes when a
/// collider changes, and copies poses, velocities, mass and gravity factors that changed. Systems that move
/// bodies order themselves before it.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
public sealed class BuildPhysicsWorld : SystemBase
{
    EntityQuery bodies = null!;

    /// <summary>The physics world of this entity world; lives as long as the system.</summary>
    public PhysicsWorld PhysicsWorld { get; } = new();

    protected override void OnCreate() => bodies = GetEntityQuery(BodyHandles.Query);

    protected override void OnUpdate()
    {
        PhysicsWorld.PlanSteps(Time.DeltaTime);
        PhysicsWorld.Build(EntityManager, bodies, new BodyHandles(EntityManager));
    }

    protected override void OnDestroy() => PhysicsWorld.Dispose();
}

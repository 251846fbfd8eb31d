/*
 * Runs after StepPhysicsWorld and has the PhysicsWorld held by BuildPhysicsWorld copy its results
 * into the components of moving bodies. Frames without a step write nothing, and kinematic bodies
 * get their pose back but keep their velocity component.
 */
using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

/// <summary>Writes the stepped poses and velocities of moving bodies back to their components.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true), UpdateAfter(typeof(StepPhysicsWorld))]
public sealed class ExportPhysicsWorld : SystemBase
{
    BuildPhysicsWorld build = null!;
    EntityQuery bodies = null!;

    protected override void OnCreate()
    {
        build = World.GetOrCreateSystem<BuildPhysicsWorld>();
        World.GetOrCreateSystem<StepPhysicsWorld>();
        bodies = GetEntityQuery(BodyHandles.Query);
    }

    protected override void OnUpdate() => build.PhysicsWorld.Export(bodies, new BodyHandles(EntityManager));
}

using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

/// <summary>Steps the physics engine by the frame time in fixed 1/60 s steps, on its worker threads, and gathers trigger events.</summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true), UpdateAfter(typeof(BuildPhysicsWorld))]
public sealed class StepPhysicsWorld : SystemBase
{
    BuildPhysicsWorld build = null!;

    public Simulation Simulation { get; private set; } = null!;

    protected override void OnCreate()
    {
        build = World.GetOrCreateSystem<BuildPhysicsWorld>();
        Simulation = new Simulation(build.PhysicsWorld);
    }

    protected override void OnUpdate() => build.PhysicsWorld.Step();
}

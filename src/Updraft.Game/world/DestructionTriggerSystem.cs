using Updraft.Engine.Entities;
using Updraft.Engine.Physics;

namespace Updraft.Game.BallWorld;

/// <summary>
/// Destroys every ball that takes part in a trigger event with a body that is not a ball. Not part of the
/// default world: a level creates it switched off, the ball-pit sequence switches it on, and from then on it stays.
/// </summary>
[DisableAutoCreation]
public sealed class DestructionTriggerSystem : SystemBase
{
    BuildPhysicsWorld buildPhysicsWorld = null!;
    StepPhysicsWorld stepPhysicsWorld = null!;

    protected override void OnCreate()
    {
        buildPhysicsWorld = World.GetOrCreateSystem<BuildPhysicsWorld>();
        stepPhysicsWorld = World.GetOrCreateSystem<StepPhysicsWorld>();
    }

    protected override void OnUpdate()
    {
        var ecb = new EntityCommandBuffer();
        var job = new TriggerJob
        {
            ballDatas = GetComponentLookup<BallData>(isReadOnly: true),
            ecb = ecb,
        };
        Dependency = job.Schedule(stepPhysicsWorld.Simulation, buildPhysicsWorld.PhysicsWorld, Dependency);
        Dependency.Complete();
        ecb.Playback(EntityManager);
        ecb.Dispose();
    }

    /// <summary>A ball meeting a non-ball is destroyed; two balls, or two non-balls, are left alone.</summary>
    public struct TriggerJob : ITriggerEventsJob
    {
        public ComponentLookup<BallData> ballDatas;
        public EntityCommandBuffer ecb;

        public void Execute(TriggerEvent triggerEvent)
        {
            var a = triggerEvent.EntityA;
            var b = triggerEvent.EntityB;
            var aIsBall = ballDatas.HasComponent(a);
            var bIsBall = ballDatas.HasComponent(b);
            if (aIsBall && !bIsBall)
                ecb.DestroyEntity(a);
            else if (bIsBall && !aIsBall)
                ecb.DestroyEntity(b);
        }
    }
}

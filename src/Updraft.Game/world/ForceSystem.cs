using System.Numerics;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;

namespace Updraft.Game.BallWorld;

/// <summary>
/// The fan's air flow: carries every ball by the fan's displacement and kicks slow, unlaunched
/// balls along their own forward axis, so the heap keeps bouncing in the container.
/// </summary>
[UpdateBefore(typeof(BuildPhysicsWorld))]
public sealed class ForceSystem : SystemBase
{
    EntityQuery balls = null!;

    protected override void OnCreate() =>
        balls = GetEntityQuery(ComponentType.ReadWrite<PhysicsVelocity>(), ComponentType.ReadWrite<Translation>(),
            ComponentType.ReadOnly<BallData>(), ComponentType.ReadOnly<Rotation>());

    /// <summary>The flow of a frame: balls slower than the threshold are kicked to the kick speed; all move with the fan.</summary>
    internal readonly record struct Flow(float SpeedThreshold, float KickSpeed, Vector3 FanVelocity);

    /// <summary>A flow to use instead of the running level's (the bench drives a heap with no level behind it).</summary>
    internal Flow? Given { get; set; }

    protected override void OnUpdate()
    {
        if (CurrentFlow() is not { } flow) return;
        new FlowJob
        {
            velThreshold = flow.SpeedThreshold,
            deltaTime = World.Time.DeltaTime,
            maxForce = flow.KickSpeed,
            fanVel = flow.FanVelocity,
            velocity = EntityManager.GetComponentTypeHandle<PhysicsVelocity>(false),
            translation = EntityManager.GetComponentTypeHandle<Translation>(false),
            ball = EntityManager.GetComponentTypeHandle<BallData>(true),
            rotation = EntityManager.GetComponentTypeHandle<Rotation>(true),
        }.ScheduleParallel(balls).Complete();
    }

    Flow? CurrentFlow()
    {
        if (Given is { } given) return given;
        var level = LevelManager.Instance;
        if (level == null || !level.gamePlayStarted || level.fan == null) return null;
        return new Flow(level.minVelocityThreshold, level.forceRange.max, level.fan.currentVelocity);
    }

    struct FlowJob : IJobChunk
    {
        public float velThreshold, deltaTime, maxForce;
        public Vector3 fanVel;
        public ComponentTypeHandle<PhysicsVelocity> velocity;
        public ComponentTypeHandle<Translation> translation;
        public ComponentTypeHandle<BallData> ball;
        public ComponentTypeHandle<Rotation> rotation;

        public void Execute(in ArchetypeChunk chunk, int chunkIndex, int firstEntityIndex)
        {
            var velocities = chunk.GetSpan(velocity);
            var positions = chunk.GetSpan(translation);
            var balls = chunk.GetReadOnlySpan(ball);
            var rotations = chunk.GetReadOnlySpan(rotation);
            var carry = fanVel * deltaTime;
            for (var i = 0; i < chunk.Count; i++)
            {
                if (!balls[i].launched && velocities[i].Linear.Length() < velThreshold)
                    velocities[i].Linear = maxForce * Vector3.Transform(Vector3.UnitZ, rotations[i].Value);
                positions[i].Value += carry;
            }
        }
    }
}

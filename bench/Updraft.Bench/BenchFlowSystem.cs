/*
 * Applies a constant air flow to the ball entities, ordered ahead of BuildPhysicsWorld. OnCreate
 * builds the ball query once; each OnUpdate packs component handles and the frame's constants into
 * a FlowJob and schedules it over the query's chunks. The job writes velocities and translations
 * and only reads ball data and rotations.
 */
using System.Numerics;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;
using Updraft.Game.BallWorld;

namespace Updraft.Bench;

/// <summary>
/// The game's air flow without a level behind it: every ball is carried by the fan's displacement, and a ball that
/// is not launched and slower than the threshold is kicked along its own forward axis. A parallel chunk job.
/// </summary>
[DisableAutoCreation, UpdateBefore(typeof(BuildPhysicsWorld))]
internal sealed class BenchFlowSystem : SystemBase
{
    private EntityQuery balls = null!;

    protected override void OnCreate() =>
        balls = GetEntityQuery(
            ComponentType.ReadWrite<PhysicsVelocity>(),
            ComponentType.ReadWrite<Translation>(),
            ComponentType.ReadOnly<BallData>(),
            ComponentType.ReadOnly<Rotation>());

    protected override void OnUpdate()
    {
        var job = new FlowJob
        {
            Velocity = GetComponentTypeHandle<PhysicsVelocity>(),
            Translation = GetComponentTypeHandle<Translation>(),
            Ball = GetComponentTypeHandle<BallData>(isReadOnly: true),
            Rotation = GetComponentTypeHandle<Rotation>(isReadOnly: true),
            SpeedThreshold = HeapLayout.SpeedThreshold,
            KickSpeed = HeapLayout.KickSpeed,
            Carry = HeapLayout.FanVelocity * Time.DeltaTime,
        };
        // The job's own handle replaces Dependency, so work chained on it afterwards follows these
        // writes.
        Dependency = job.ScheduleParallel(balls, Dependency);
    }

    private struct FlowJob : IJobChunk
    {
        public ComponentTypeHandle<PhysicsVelocity> Velocity;
        public ComponentTypeHandle<Translation> Translation;
        public ComponentTypeHandle<BallData> Ball;
        public ComponentTypeHandle<Rotation> Rotation;
        public float SpeedThreshold;
        public float KickSpeed;
        /// <summary>
        /// A displacement for one frame, not a velocity: 2 units a second over 0.02 s gives 0.04.
        /// </summary>
        public Vector3 Carry;

        public readonly void Execute(in ArchetypeChunk chunk, int chunkIndex, int firstEntityIndex)
        {
            var velocities = chunk.GetSpan(Velocity);
            var translations = chunk.GetSpan(Translation);
            var balls = chunk.GetReadOnlySpan(Ball);
            var rotations = chunk.GetReadOnlySpan(Rotation);
            for (var i = 0; i < velocities.Length; i++)
            {
                // The kick replaces the linear velocity and leaves the spin alone; a speed exactly
                // at the threshold gets none.
                if (!balls[i].launched && velocities[i].Linear.Length() < SpeedThreshold)
                    velocities[i].Linear = Vector3.Transform(Vector3.UnitZ, rotations[i].Value) * KickSpeed;
                // Launched balls are carried too. The carry changes position only, so it does not
                // count towards the speed tested above.
                translations[i].Value += Carry;
            }
        }
    }
}

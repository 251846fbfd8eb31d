/*
 * Fires each waiting ball once its LaunchData countdown reaches zero. OnUpdate works out the angle
 * terms once per frame and hands them to LaunchJob, which walks the chunks and asks Shot for each
 * due ball's velocity. The launched flags it sets steer the other systems: the one in BallData
 * stops ForceSystem's kicks, and the one in LaunchData starts the collider and growth steps of
 * ColliderModificaitonSystem.
 */
using System.Numerics;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;

namespace Updraft.Game.BallWorld;

/// <summary>
/// Counts each ball's launch slot down and, at its moment, shoots it on a ballistic arc at the pit
/// with a small spread of its own.
/// </summary>
[DisableAutoCreation]
[UpdateAfter(typeof(ForceSystem))]
public sealed class LaunchSystem : SystemBase
{
    EntityQuery balls = null!;

    protected override void OnCreate() =>
        balls = GetEntityQuery(ComponentType.ReadWrite<PhysicsVelocity>(), ComponentType.ReadWrite<NonUniformScale>(),
            ComponentType.ReadWrite<PhysicsGravityFactor>(), ComponentType.ReadWrite<PhysicsCollider>(), ComponentType.ReadWrite<LaunchData>(),
            ComponentType.ReadWrite<BallData>(), ComponentType.ReadOnly<Translation>());

    // Run here rather than spread over workers: a few operations a ball, and no job runner to size.
    protected override void OnUpdate()
    {
        var level = LevelManager.Instance;
        if (level == null || level.pit == null) return;
        // Degrees to radians: the factor is pi / 180, so 45 becomes about 0.785.
        var launchAngleRad = level.launchAngle * 0.017453292f;
        new LaunchJob
        {
            deltaTime = World.Time.DeltaTime,
            pitPos = level.pit.Position,
            launchAngleRad = launchAngleRad,
            g = 9.81f,
            cos = (float)Math.Cos(launchAngleRad),
            tan = (float)Math.Tan(launchAngleRad),
            velocity = EntityManager.GetComponentTypeHandle<PhysicsVelocity>(false),
            gravity = EntityManager.GetComponentTypeHandle<PhysicsGravityFactor>(false),
            launch = EntityManager.GetComponentTypeHandle<LaunchData>(false),
            ball = EntityManager.GetComponentTypeHandle<BallData>(false),
            translation = EntityManager.GetComponentTypeHandle<Translation>(true),
        }.Run(balls);
    }

    struct LaunchJob : IJobChunk
    {
        public float deltaTime, launchAngleRad, g, cos, tan;
        public Vector3 pitPos;
        public ComponentTypeHandle<PhysicsVelocity> velocity;
        public ComponentTypeHandle<PhysicsGravityFactor> gravity;
        public ComponentTypeHandle<LaunchData> launch;
        public ComponentTypeHandle<BallData> ball;
        public ComponentTypeHandle<Translation> translation;

        public void Execute(in ArchetypeChunk chunk, int chunkIndex, int firstEntityIndex)
        {
            var entities = chunk.GetEntities();
            var velocities = chunk.GetSpan(velocity);
            var gravities = chunk.GetSpan(gravity);
            var launches = chunk.GetSpan(launch);
            var balls = chunk.GetSpan(ball);
            var positions = chunk.GetReadOnlySpan(translation);
            for (var i = 0; i < chunk.Count; i++)
            {
                ref var l = ref launches[i];
                // A launched ball must be skipped, since ColliderModificaitonSystem goes on
                // counting the same launchTime below zero and a second shot would overwrite its
                // flight.
                if (l.launched) continue;
                l.launchTime -= deltaTime;
                // The negated test also keeps a ball waiting when its countdown is NaN. A
                // countdown that starts at 0 fires on the first update.
                if (!(l.launchTime <= 0)) continue;
                l.launched = true;
                balls[i].launched = true;
                gravities[i].Value = 1.0f;
                velocities[i].Linear = Shot(positions[i].Value, (uint)entities[i].Index);
            }
        }

        readonly Vector3 Shot(Vector3 position, uint entityIndex)
        {
            // Seeding by entity index gives a ball the same spread whenever it is fired from the
            // same place.
            var random = new LaunchRandom(entityIndex);
            float rx = random.NextFloat(), ry = random.NextFloat(), rz = random.NextFloat();
            // The aim is the horizontal way to the pit, moved by 0 to 1 unit on X and Z. Y holds
            // only a random lift; the height difference enters through the speed instead.
            var d = new Vector3(pitPos.X - position.X + rx, ry, pitPos.Z - position.Z + rz);
            var length = d.Length();
            var n = d * (1 / length);
            var w = n * (float)Math.Cos(launchAngleRad) + new Vector3(0, (float)Math.Sin(launchAngleRad), 0);
            // The speed formula as the game has always launched (not the textbook one).
            var v = 10 * MathF.Sqrt(length * length / (cos * (2 * g * cos) * ((position.Y - pitPos.Y) + length * tan)));
            // For a level shot with length 10 at 45 degrees, the root is sqrt(100 / 98.1), about
            // 1.01, so v is about 10.1. The root needs the height difference plus length * tan to
            // be positive.
            return w * v;
        }
    }
}

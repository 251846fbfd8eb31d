using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;
using Updraft.Game.BallWorld;
using EngineWorld = Jitter2.World;

namespace Updraft.Bench;

/// <summary>
/// A plain physics-engine world that holds a copy of the game's colliding bodies (its balls, the fan's
/// container, the pit): before each measured frame the game's state is copied in untimed, then the bare
/// world takes the same steps the game took, so its time is the engine's own cost on the same bodies.
/// Trigger bodies stay out, as they make no contacts in the game either.
/// </summary>
sealed class GameBareWorld : IDisposable
{
    sealed class Mirror(RigidBody body)
    {
        public readonly RigidBody Body = body;
        public RigidBodyShape? GameShape;
        public RigidBodyShape? Shape;
        public bool Attached;
        public int Seen;
    }

    readonly EngineWorld world = new();
    readonly Dictionary<RigidBody, Mirror> mirrors = [];
    readonly List<(RigidBody Body, JVector Force)> scaledGravity = [];
    readonly List<RigidBody> gone = [];
    int stamp;

    public GameBareWorld()
    {
        // The engine as the game ships it, so that the comparison is of our layers alone.
        PhysicsSettings.Apply(world);
        world.PreStep += _ =>
        {
            foreach (var (body, force) in scaledGravity)
                if (body.IsActive)
                    body.AddForce(in force, wakeup: false);
        };
    }

    public int Balls { get; private set; }
    public int OtherBodies { get; private set; }

    /// <summary>Copies the game's bodies, poses, velocities and sleep states (untimed).</summary>
    public void CopyFrom(PhysicsWorld physics, EntityManager entities)
    {
        var game = physics.Engine;
        world.Gravity = game.Gravity;
        world.SubstepCount = game.SubstepCount;
        world.SolverIterations = game.SolverIterations;
        world.AllowDeactivation = game.AllowDeactivation;
        stamp++;
        scaledGravity.Clear();
        Balls = OtherBodies = 0;
        foreach (var body in game.RigidBodies)
        {
            if (body.Tag is not BodyLink { IsTrigger: false } link)
                continue;
            var entity = link.Entity;
            var isBall = entities.Exists(entity) && entities.HasComponent<BallData>(entity);
            // The game's balls collide through its own sphere grid, with no shape attached; the copy attaches one.
            var shape = physics.CollidingShape(body);
            if (!isBall && shape is null)
                continue;
            if (isBall) Balls++; else OtherBodies++;
            if (!mirrors.TryGetValue(body, out var mirror))
                mirrors[body] = mirror = new Mirror(world.CreateRigidBody());
            mirror.Seen = stamp;
            Copy(body, shape, mirror);
            if (isBall && body.MotionType == MotionType.Dynamic && !body.AffectedByGravity
                && entities.HasComponent<PhysicsGravityFactor>(entity))
            {
                var factor = entities.GetComponent<PhysicsGravityFactor>(entity).Value;
                scaledGravity.Add((mirror.Body, game.Gravity * (factor * body.Mass)));
            }
        }
        gone.Clear();
        foreach (var (body, mirror) in mirrors)
            if (mirror.Seen != stamp)
                gone.Add(body);
        foreach (var body in gone)
        {
            world.Remove(mirrors[body].Body);
            mirrors.Remove(body);
        }
    }

    public void Step(int steps)
    {
        for (var i = 0; i < steps; i++)
            world.Step(PhysicsWorld.FixedTimeStep, multiThread: true);
    }

    static void Copy(RigidBody game, RigidBodyShape? gameShape, Mirror mirror)
    {
        var bare = mirror.Body;
        if (bare.MotionType != game.MotionType)
            bare.MotionType = game.MotionType;
        if (gameShape is not null && !ReferenceEquals(gameShape, mirror.GameShape))
        {
            if (mirror.Attached)
                bare.RemoveShape(mirror.Shape!, MassInertiaUpdateMode.Preserve);
            mirror.Attached = false;
            mirror.GameShape = gameShape;
            mirror.Shape = Clone(gameShape);
        }
        var attach = gameShape is not null;
        if (attach != mirror.Attached)
        {
            if (attach) bare.AddShape(mirror.Shape!, MassInertiaUpdateMode.Preserve);
            else bare.RemoveShape(mirror.Shape!, MassInertiaUpdateMode.Preserve);
            mirror.Attached = attach;
        }
        bare.Friction = game.Friction;
        bare.Restitution = game.Restitution;
        bare.AffectedByGravity = game.AffectedByGravity;
        if (game.MotionType == MotionType.Dynamic && (bare.Mass != game.Mass || bare.InverseInertia != game.InverseInertia))
            bare.SetMassInertia(game.InverseInertia, 1f / game.Mass, setAsInverse: true);

        ref var from = ref game.Data;
        ref var to = ref bare.Data;
        if (from.Position != to.Position)
        {
            if (to.IsActive && (from.Position - to.Position).LengthSquared() < 0.25f)
                to.Position = from.Position;
            else
                bare.Position = from.Position;
        }
        if (from.Orientation != to.Orientation)
            bare.Orientation = from.Orientation;
        if (game.MotionType != MotionType.Static)
        {
            to.Velocity = from.Velocity;
            to.AngularVelocity = from.AngularVelocity;
        }
        if (game.MotionType != MotionType.Static && bare.IsActive != game.IsActive)
            bare.SetActivationState(game.IsActive);
    }

    static RigidBodyShape Clone(RigidBodyShape shape) => shape switch
    {
        SphereShape sphere => new SphereShape(sphere.Radius),
        BoxShape box => new BoxShape(box.Size),
        TransformedShape { OriginalShape: RigidBodyShape inner } transformed =>
            new TransformedShape(Clone(inner), transformed.Translation, transformed.Transformation),
        _ => throw new NotSupportedException($"no bare copy for {shape.GetType().Name}"),
    };

    public void Dispose() => world.Dispose();
}

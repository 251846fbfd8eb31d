using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Updraft.Engine.Physics;

namespace Updraft.Bench;

/// <summary>
/// The same heap straight on the physics engine: the same bodies, shapes and mass, the same engine
/// settings and threading, the same gravity factor, kicks, carrying and wall jumps, written the cheapest way
/// the engine allows (its body data in place for awake bodies).
/// </summary>
sealed class BareHeap : IDisposable
{
    readonly World world = new();
    readonly RigidBody[] balls;
    readonly List<RigidBody> walls = [];
    JVector fanPosition;

    /// <param name="shipped">The engine settings the game ships with; otherwise the engine's own defaults.</param>
    public BareHeap(HeapLayout layout, bool shipped)
    {
        if (shipped)
            PhysicsSettings.Apply(world);
        foreach (var (center, size) in layout.Walls)
        {
            var wall = world.CreateRigidBody();
            wall.AddShape(new TransformedShape(new BoxShape(size.X, size.Y, size.Z), new JVector(center.X, center.Y, center.Z)), MassInertiaUpdateMode.Preserve);
            wall.MotionType = MotionType.Kinematic;
            walls.Add(wall);
        }
        var inertia = 1f / (0.4f * HeapLayout.BallMass * HeapLayout.BallRadius * HeapLayout.BallRadius);
        var inverseInertia = new JSymmetricMatrix(inertia, 0, 0, inertia, 0, inertia);
        balls = new RigidBody[layout.BallPositions.Length];
        for (var i = 0; i < balls.Length; i++)
        {
            var ball = world.CreateRigidBody();
            ball.AddShape(new SphereShape(HeapLayout.BallRadius), MassInertiaUpdateMode.Preserve);
            ball.SetMassInertia(in inverseInertia, 1f / HeapLayout.BallMass, setAsInverse: true);
            ball.AffectedByGravity = false;
            var p = layout.BallPositions[i];
            var q = layout.BallRotations[i];
            ball.Position = new JVector(p.X, p.Y, p.Z);
            ball.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
            balls[i] = ball;
        }
        world.PreStep += ApplyGravityFactor;
    }

    public World World => world;

    public void Frame(float deltaTime)
    {
        var fanVelocity = ToJitter(HeapLayout.FanVelocity);
        fanPosition += fanVelocity * deltaTime;
        foreach (var wall in walls)
        {
            ref var data = ref wall.Data;
            if (data.IsActive)
                data.Position = fanPosition;
            else
            {
                wall.Position = fanPosition;
                wall.SetActivationState(true);
            }
        }
        var carry = fanVelocity * deltaTime;
        foreach (var ball in balls)
        {
            ref var data = ref ball.Data;
            if (data.Velocity.Length() < HeapLayout.SpeedThreshold)
                data.Velocity = data.Orientation.GetBasisZ() * HeapLayout.KickSpeed;
            if (data.IsActive)
                data.Position += carry;
            else
            {
                ball.Position = data.Position + carry;
                ball.SetActivationState(true);
            }
        }
        Stepping?.Invoke();
        world.Step(deltaTime, multiThread: true);
        Stepped?.Invoke();
    }

    /// <summary>Raised right before and after the engine's step, as our world raises them.</summary>
    public event Action? Stepping, Stepped;

    public void Dispose() => world.Dispose();

    void ApplyGravityFactor(TimeStep step)
    {
        var force = world.Gravity * (HeapLayout.GravityFactor * HeapLayout.BallMass);
        foreach (var ball in balls)
            if (ball.IsActive)
                ball.AddForce(in force, wakeup: false);
    }

    static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
}

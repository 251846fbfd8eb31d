using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Updraft.Bench;

/// <summary>
/// The same heap straight on the physics engine: the same bodies and shapes, the same default solver
/// settings and threading, the same kicks and carrying, written the cheapest way the engine allows
/// (its body data in place for awake bodies, the wall boxes moved by velocity).
/// </summary>
internal sealed class BareHeap : IDisposable
{
    private readonly World world = new();
    private readonly RigidBody[] balls;
    private readonly List<RigidBody> walls = [];

    public BareHeap(HeapLayout layout)
    {
        foreach (var (center, size) in layout.Walls)
        {
            var wall = world.CreateRigidBody();
            wall.AddShape(new TransformedShape(new BoxShape(size.X, size.Y, size.Z), new JVector(center.X, center.Y, center.Z)), MassInertiaUpdateMode.Preserve);
            wall.MotionType = MotionType.Kinematic;
            walls.Add(wall);
        }
        balls = new RigidBody[layout.BallPositions.Length];
        for (var i = 0; i < balls.Length; i++)
        {
            var ball = world.CreateRigidBody();
            ball.AddShape(new SphereShape(HeapLayout.BallRadius));
            var p = layout.BallPositions[i];
            var q = layout.BallRotations[i];
            ball.Position = new JVector(p.X, p.Y, p.Z);
            ball.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
            balls[i] = ball;
        }
    }

    public World World => world;

    public void Frame(float deltaTime)
    {
        var fanVelocity = new JVector(HeapLayout.FanVelocity.X, HeapLayout.FanVelocity.Y, HeapLayout.FanVelocity.Z);
        foreach (var wall in walls)
        {
            wall.Velocity = fanVelocity;
            if (!wall.IsActive)
                wall.SetActivationState(true);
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
        world.Step(deltaTime, multiThread: true);
    }

    public void Dispose() => world.Dispose();
}

using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Updraft.Engine.Physics.Spheres;

/// <summary>
/// The sphere of a ball that the engine's tree never holds: it is not attached to its body, so the engine
/// neither moves it through its broad phase nor wakes, sleeps or refits it; our sphere grid finds its
/// contacts instead. It keeps its own unique shape id, which keys the engine's contact store for each pair.
/// </summary>
public sealed class BallShape(float radius, RigidBody body) : SphereShape(radius)
{
    /// <summary>The body this sphere stands for (the engine's own link stays empty while it is not attached).</summary>
    public RigidBody Body { get; } = body;

    /// <summary>Where the grid keeps it while it collides; -1 when it collides with nothing.</summary>
    internal int Slot { get; set; } = -1;

    /// <summary>The body behind any shape the engine or our grid hands out, attached or not.</summary>
    public static RigidBody? BodyOf(RigidBodyShape shape) => shape.RigidBody ?? (shape as BallShape)?.Body;
}

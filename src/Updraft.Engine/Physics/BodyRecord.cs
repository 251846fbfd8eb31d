using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics.Spheres;

namespace Updraft.Engine.Physics;

/// <summary>
/// The bridge's memory of one body: its physics-engine body and shape, and the component values it last
/// gave to or took from the engine, so that only changes cross over.
/// </summary>
struct BodyRecord
{
    public Entity Entity;
    public RigidBody Body;

    /// <summary>The engine's stable handle to the body's data, one indirection shorter than going through <see cref="Body"/>.</summary>
    public JHandle<RigidBodyData> Data;
    public BodyLink Link;
    public MotionType Motion;

    /// <summary>The collider component's value as last seen (possibly empty or released).</summary>
    public ColliderRef Collider;

    /// <summary>The engine shape and the collider data it was built from; kept while detached so it can come back.</summary>
    public RigidBodyShape? Shape;
    public ColliderBlob ShapeData;
    /// <summary>Whether the body collides: its shape attached, or (a ball) held by our sphere grid.</summary>
    public bool ShapeAttached;

    /// <summary>The shape is a ball's sphere, kept out of the engine's tree and never attached to the body.</summary>
    public bool Loose;
    public bool CountedAsTrigger;

    /// <summary>The tiles that hold the ball contacts of a wide kinematic box; made once such a box is attached.</summary>
    public BoxTiles? Tiles;

    public Vector3 Position;
    public Quaternion Orientation;
    public Vector3 Linear;
    public Vector3 Angular;
    public PhysicsMass Mass;
    public float GravityFactor;

    /// <summary>A kinematic body carries a velocity that moves it to its placed pose during this frame's steps.</summary>
    public bool Tracking;

    public int Seen;
}

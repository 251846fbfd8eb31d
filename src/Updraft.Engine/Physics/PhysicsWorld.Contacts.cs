using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Updraft.Engine.Triggers;

namespace Updraft.Engine.Physics;

// Contacts: waking what a change touches, and trigger pairs of sleeping bodies carried from frame to frame.
public sealed partial class PhysicsWorld
{
    /// <summary>The world bounds of a body's shape; a ball's from its body, as its shape is not attached.</summary>
    static JBoundingBox Bounds(in BodyRecord body)
    {
        if (!body.Loose)
            return body.Shape!.WorldBoundingBox;
        var center = body.Body.Data.Position;
        var reach = new JVector(body.ShapeData.Sphere.Radius);
        return new JBoundingBox(center - reach, center + reach);
    }

    /// <summary>
    /// Sleeping bodies ignore changes next to them; wake those whose bounds overlap the changed region, in the
    /// engine's tree and among our balls (rare: a static body moved, a shape given to a still body).
    /// </summary>
    void WakeAround(in JBoundingBox box)
    {
        nearby.Clear();
        var region = box;
        jitter.DynamicTree.Query(nearby, in region);
        foreach (var proxy in nearby)
            if (proxy is RigidBodyShape { RigidBody: { } other } && other.MotionType != MotionType.Static && !other.IsActive)
                other.SetActivationState(true);
        if (Spheres.BallCount == 0)
            return;
        for (var slot = 0; slot < bodyCount; slot++)
        {
            ref var ball = ref bodies[slot];
            if (ball.Loose && ball.ShapeAttached && !ball.Body.IsActive && !JBoundingBox.Disjoint(Bounds(in ball), in region))
                ball.Body.SetActivationState(true);
        }
    }

    static void WakeTouching(RigidBody body)
    {
        foreach (var arbiter in body.Contacts)
        {
            Wake(arbiter.Body1);
            Wake(arbiter.Body2);
        }

        static void Wake(RigidBody other)
        {
            if (other.MotionType != MotionType.Static && !other.IsActive)
                other.SetActivationState(true);
        }
    }

    /// <summary>
    /// The engine only tests pairs in which a body is awake, so an overlap of sleeping bodies (a ball at
    /// rest inside a trigger) would stop being reported; such pairs are carried into the next frame.
    /// </summary>
    readonly struct KeepSleepingPairs(PhysicsWorld world) : TriggerEventCollector.IKeep
    {
        public bool Keep(TriggerEvent triggerEvent) =>
            world.TryGetBody(triggerEvent.EntityA, out var a) && world.TryGetBody(triggerEvent.EntityB, out var b)
            && !a.IsActive && !b.IsActive;
    }
}

using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Updraft.Engine.Entities;
using JitterWorld = Jitter2.World;

namespace Updraft.Engine.Physics;

// Queries: the engine's world, a body's colliding shape and the body of an entity.
public sealed partial class PhysicsWorld
{
    /// <summary>The physics engine's world, for queries such as ray casts; bodies belong to the bridge.</summary>
    public JitterWorld Engine => jitter;

    /// <summary>
    /// The shape <paramref name="body"/> collides with: the one attached, or the sphere our grid holds for a
    /// ball; null while it collides with nothing.
    /// </summary>
    public RigidBodyShape? CollidingShape(RigidBody body)
    {
        if (body.Shapes.Count > 0)
            return body.Shapes[0];
        if (body.Tag is not BodyLink link || (uint)link.Entity.Index >= (uint)slotByEntity.Length || slotByEntity[link.Entity.Index] < 0)
            return null;
        ref var record = ref bodies[slotByEntity[link.Entity.Index]];
        return record.Body == body && record.Loose && record.ShapeAttached ? record.Shape : null;
    }

    bool TryGetBody(Entity entity, out RigidBody body)
    {
        var index = entity.Index;
        if ((uint)index < (uint)slotByEntity.Length && slotByEntity[index] >= 0 && bodies[slotByEntity[index]].Entity == entity
            && bodies[slotByEntity[index]].ShapeAttached)
        {
            body = bodies[slotByEntity[index]].Body;
            return true;
        }
        body = null!;
        return false;
    }
}

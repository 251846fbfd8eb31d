using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

public static class PhysicsColliderExtensions
{
    /// <summary>
    /// Gives the entity's body its own box collider with <paramref name="geometry"/> and the material of its
    /// current box, leaving every other body that shared the old collider as it was. The physics world owns
    /// the new collider and frees it when the entity is gone or its box is replaced again.
    /// </summary>
    public static void SetBoxGeometry(this EntityManager manager, Entity entity, in BoxGeometry geometry)
    {
        var current = manager.GetComponent<PhysicsCollider>(entity).Value.AsBox();
        var physics = manager.World.GetOrCreateSystem<BuildPhysicsWorld>().PhysicsWorld;
        var own = physics.ReplaceOwnBox(entity, current with { Geometry = geometry });
        manager.SetComponent(entity, new PhysicsCollider { Value = own });
    }

    /// <summary>The box geometry of the entity's collider.</summary>
    public static BoxGeometry GetBoxGeometry(this EntityManager manager, Entity entity) =>
        manager.GetComponent<PhysicsCollider>(entity).Value.AsBox().Geometry;
}

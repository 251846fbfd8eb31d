/*
 * Gathers from one entity manager the typed handles through which body components are reached
 * chunk by chunk, and describes which entities count as bodies. BodyChunk takes the read-only
 * handles to fetch its spans and test which optional components a chunk has. The query guarantees
 * only translation and rotation, so the other components must be tested for before they are read.
 */
using Updraft.Engine.Entities;
using Updraft.Engine.Transforms;

namespace Updraft.Engine.Physics;

/// <summary>The component handles the bridge reads (and, after stepping, writes) each frame.</summary>
readonly struct BodyHandles(EntityManager manager)
{
    /// <summary>
    /// True asks for read-only access; these handles serve the pass that reads bodies.
    /// </summary>
    public readonly ComponentTypeHandle<Translation> Translation = manager.GetComponentTypeHandle<Translation>(true);
    public readonly ComponentTypeHandle<Rotation> Rotation = manager.GetComponentTypeHandle<Rotation>(true);
    public readonly ComponentTypeHandle<PhysicsVelocity> Velocity = manager.GetComponentTypeHandle<PhysicsVelocity>(true);
    public readonly ComponentTypeHandle<PhysicsCollider> Collider = manager.GetComponentTypeHandle<PhysicsCollider>(true);
    public readonly ComponentTypeHandle<PhysicsMass> Mass = manager.GetComponentTypeHandle<PhysicsMass>(true);
    public readonly ComponentTypeHandle<PhysicsGravityFactor> GravityFactor = manager.GetComponentTypeHandle<PhysicsGravityFactor>(true);
    /// <summary>
    /// BodyChunk uses this handle and the next only to test for presence, never to fetch values.
    /// </summary>
    public readonly ComponentTypeHandle<StaticBody> Static = manager.GetComponentTypeHandle<StaticBody>(true);
    public readonly ComponentTypeHandle<PlacedKinematic> Placed = manager.GetComponentTypeHandle<PlacedKinematic>(true);
    /// <summary>
    /// Translation, rotation and velocity are requested a second time with false, for write access,
    /// so reading them need not go through a writable handle.
    /// </summary>
    public readonly ComponentTypeHandle<Translation> WritableTranslation = manager.GetComponentTypeHandle<Translation>(false);
    public readonly ComponentTypeHandle<Rotation> WritableRotation = manager.GetComponentTypeHandle<Rotation>(false);
    public readonly ComponentTypeHandle<PhysicsVelocity> WritableVelocity = manager.GetComponentTypeHandle<PhysicsVelocity>(false);

    /// <summary>Every body: placed, and with a collider, a velocity, or both.</summary>
    public static EntityQueryDesc Query => new()
    {
        All = [ComponentType.ReadWrite<Translation>(), ComponentType.ReadWrite<Rotation>()],
        Any = [ComponentType.ReadOnly<PhysicsCollider>(), ComponentType.ReadWrite<PhysicsVelocity>()],
    };
}

/*
 * Turns a body's components into one plain snapshot, filling in defaults for missing ones and
 * deriving the motion type and whether the collider is live. Values come either from a chunk,
 * where BodyChunk looks up spans and presence flags once and Read picks an index, or from the
 * entity manager for a single entity. Both routes end in the same private constructor, so the
 * defaults and derived values agree.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Updraft.Engine.Entities;
using Updraft.Engine.Transforms;

namespace Updraft.Engine.Physics;

/// <summary>One body's components as the bridge reads them, with what they make of it (motion type, collider state).</summary>
readonly struct BodyValues
{
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public readonly PhysicsVelocity Velocity;
    public readonly ColliderRef Collider;
    public readonly bool HasCollider;
    /// <summary>
    /// False while HasCollider is true when the component is there but its reference is not valid
    /// in the collider heap.
    /// </summary>
    public readonly bool HasLiveCollider;
    public readonly PhysicsMass Mass;
    public readonly float GravityFactor;
    public readonly MotionType Motion;
    public readonly bool Placed;

    /// <summary>
    /// A null argument means the entity lacks that component, which differs from having it with a
    /// zero value: a null velocity makes the body static, a zero one does not.
    /// </summary>
    BodyValues(
        Vector3 position, Quaternion rotation, PhysicsVelocity? velocity, PhysicsCollider? collider, PhysicsMass? mass,
        PhysicsGravityFactor? gravityFactor, bool isStatic, bool placed)
    {
        Position = position;
        Rotation = rotation;
        Velocity = velocity ?? default;
        HasCollider = collider.HasValue;
        Collider = collider?.Value ?? default;
        HasLiveCollider = HasCollider && ColliderHeap.IsValid(Collider);
        // Must be set before Motion, which reads it. Without a mass component the inverse mass is
        // 0, so a body with a velocity and no mass becomes kinematic.
        Mass = mass ?? default;
        // A missing factor means 1, not 0, so gravity is left unscaled.
        GravityFactor = gravityFactor?.Value ?? 1f;
        // A body is static when marked so or when nothing can move it; zero inverse mass makes it kinematic.
        Motion = isStatic || velocity is null ? MotionType.Static : Mass.InverseMass > 0f ? MotionType.Dynamic : MotionType.Kinematic;
        Placed = placed;
    }

    /// <summary>
    /// The flags guard the indexing, since the span of a missing component is empty.
    /// </summary>
    public static BodyValues Read(in BodyChunk chunk, int index) => new(
        chunk.Translations[index].Value,
        chunk.Rotations[index].Value,
        chunk.HasVelocity ? chunk.Velocities[index] : null,
        chunk.HasCollider ? chunk.Colliders[index] : null,
        chunk.HasMass ? chunk.Masses[index] : null,
        chunk.HasGravityFactor ? chunk.GravityFactors[index] : null,
        chunk.IsStatic,
        chunk.Placed);

    /// <summary>
    /// Looks up each component separately, so the chunk overload suits loops over many bodies
    /// better.
    /// </summary>
    public static BodyValues Read(EntityManager manager, Entity entity) => new(
        manager.GetComponent<Translation>(entity).Value,
        manager.GetComponent<Rotation>(entity).Value,
        manager.HasComponent<PhysicsVelocity>(entity) ? manager.GetComponent<PhysicsVelocity>(entity) : null,
        manager.HasComponent<PhysicsCollider>(entity) ? manager.GetComponent<PhysicsCollider>(entity) : null,
        manager.HasComponent<PhysicsMass>(entity) ? manager.GetComponent<PhysicsMass>(entity) : null,
        manager.HasComponent<PhysicsGravityFactor>(entity) ? manager.GetComponent<PhysicsGravityFactor>(entity) : null,
        manager.HasComponent<StaticBody>(entity),
        manager.HasComponent<PlacedKinematic>(entity));
}

/// <summary>The body components of one chunk, looked up once for all its entities.</summary>
readonly ref struct BodyChunk
{
    /// <summary>
    /// One index addresses the same entity in each filled span.
    /// </summary>
    public readonly ReadOnlySpan<Translation> Translations;
    public readonly ReadOnlySpan<Rotation> Rotations;
    public readonly ReadOnlySpan<PhysicsVelocity> Velocities;
    public readonly ReadOnlySpan<PhysicsCollider> Colliders;
    public readonly ReadOnlySpan<PhysicsMass> Masses;
    public readonly ReadOnlySpan<PhysicsGravityFactor> GravityFactors;
    public readonly bool HasVelocity;
    public readonly bool HasCollider;
    public readonly bool HasMass;
    public readonly bool HasGravityFactor;
    public readonly bool IsStatic;
    public readonly bool Placed;

    public BodyChunk(in ArchetypeChunk chunk, in BodyHandles handles)
    {
        Translations = chunk.GetReadOnlySpan(handles.Translation);
        Rotations = chunk.GetReadOnlySpan(handles.Rotation);
        // Presence is settled before the optional spans are fetched, because each fetch below
        // depends on its flag.
        HasVelocity = chunk.Has(handles.Velocity);
        HasCollider = chunk.Has(handles.Collider);
        HasMass = chunk.Has(handles.Mass);
        HasGravityFactor = chunk.Has(handles.GravityFactor);
        Velocities = HasVelocity ? chunk.GetReadOnlySpan(handles.Velocity) : default;
        Colliders = HasCollider ? chunk.GetReadOnlySpan(handles.Collider) : default;
        Masses = HasMass ? chunk.GetReadOnlySpan(handles.Mass) : default;
        GravityFactors = HasGravityFactor ? chunk.GetReadOnlySpan(handles.GravityFactor) : default;
        // Presence belongs to the chunk, so one answer holds for all its entities.
        IsStatic = chunk.Has(handles.Static);
        Placed = chunk.Has(handles.Placed);
    }
}

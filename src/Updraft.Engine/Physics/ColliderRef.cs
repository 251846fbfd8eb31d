using System.Numerics;

namespace Updraft.Engine.Physics;

/// <summary>
/// A reference to shared, immutable collider data. It does not own the data: a <see cref="ConversionStore"/>
/// (or the physics world, for colliders made for one body) does. A default reference is empty.
/// </summary>
public readonly struct ColliderRef : IEquatable<ColliderRef>
{
    internal readonly int Index;
    internal readonly int Version;

    internal ColliderRef(int index, int version)
    {
        Index = index;
        Version = version;
    }

    public static ColliderRef Null => default;

    /// <summary>True while the reference points at live data.</summary>
    public bool IsCreated => ColliderHeap.IsValid(this);

    public ColliderType Type => ColliderHeap.Get(this).Type;
    public PhysicsMaterial Material => ColliderHeap.Get(this).Material;
    public bool RaisesTriggerEvents => Material.CollisionResponse == CollisionResponse.RaiseTriggerEvents;

    public SphereCollider AsSphere()
    {
        ref readonly var blob = ref ColliderHeap.Get(this);
        return blob.Type == ColliderType.Sphere
            ? new SphereCollider(blob.Sphere, blob.Material)
            : throw new InvalidOperationException($"The collider is a {blob.Type}, not a sphere.");
    }

    public BoxCollider AsBox()
    {
        ref readonly var blob = ref ColliderHeap.Get(this);
        return blob.Type == ColliderType.Box
            ? new BoxCollider(blob.Box, blob.Material)
            : throw new InvalidOperationException($"The collider is a {blob.Type}, not a box.");
    }

    /// <summary>Diagonal inertia of the solid shape at mass 1, about the body origin's axes.</summary>
    internal Vector3 UnitInertia()
    {
        ref readonly var blob = ref ColliderHeap.Get(this);
        if (blob.Type == ColliderType.Sphere)
            return new Vector3(0.4f * blob.Sphere.Radius * blob.Sphere.Radius);
        var s = blob.Box.Size * blob.Box.Size;
        return new Vector3(s.Y + s.Z, s.X + s.Z, s.X + s.Y) / 12f;
    }

    public bool Equals(ColliderRef other) => Index == other.Index && Version == other.Version;
    public override bool Equals(object? obj) => obj is ColliderRef other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Index, Version);
    public static bool operator ==(ColliderRef a, ColliderRef b) => a.Equals(b);
    public static bool operator !=(ColliderRef a, ColliderRef b) => !a.Equals(b);
}

/*
 * Stores a sphere or a box by value in one struct, so ColliderHeap can keep both in a single
 * array.
 */
namespace Updraft.Engine.Physics;

/// <summary>The stored form of any collider.</summary>
readonly struct ColliderBlob
{
    internal readonly ColliderType Type;
    /// <summary>
    /// Stays default when the blob was built from a box, so check Type before reading it.
    /// </summary>
    internal readonly SphereGeometry Sphere;
    internal readonly BoxGeometry Box;
    internal readonly PhysicsMaterial Material;

    internal ColliderBlob(in SphereCollider sphere)
    {
        Type = ColliderType.Sphere;
        Sphere = sphere.Geometry;
        Material = sphere.Material;
    }

    internal ColliderBlob(in BoxCollider box)
    {
        Type = ColliderType.Box;
        Box = box.Geometry;
        Material = box.Material;
    }
}

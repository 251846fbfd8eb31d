namespace Updraft.Engine.Physics;

/// <summary>
/// Owns the collider data made while converting authored objects (or by code that builds entities itself)
/// and frees all of it when disposed. Bodies still referring to freed data collide with nothing.
/// </summary>
public sealed class ConversionStore : IDisposable
{
    readonly List<ColliderRef> colliders = [];

    public int ColliderCount => colliders.Count;
    public bool IsDisposed { get; private set; }

    public ColliderRef CreateSphereCollider(in SphereGeometry geometry) =>
        CreateSphereCollider(geometry, PhysicsMaterial.Default);

    public ColliderRef CreateSphereCollider(in SphereGeometry geometry, in PhysicsMaterial material) =>
        Own(new ColliderBlob(new SphereCollider(geometry, material)));

    public ColliderRef CreateBoxCollider(in BoxGeometry geometry) =>
        CreateBoxCollider(geometry, PhysicsMaterial.Default);

    public ColliderRef CreateBoxCollider(in BoxGeometry geometry, in PhysicsMaterial material) =>
        Own(new ColliderBlob(new BoxCollider(geometry, material)));

    /// <summary>Frees one collider of this store now (a body's replaced box, for example).</summary>
    internal void Release(ColliderRef collider)
    {
        // Found by hand: List.Remove would make the default comparer of collider references on its first use.
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] != collider)
                continue;
            colliders.RemoveAt(i);
            ColliderHeap.Free(collider);
            return;
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        foreach (var collider in colliders)
            ColliderHeap.Free(collider);
        colliders.Clear();
        IsDisposed = true;
    }

    ColliderRef Own(in ColliderBlob blob)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var collider = ColliderHeap.Allocate(blob);
        colliders.Add(collider);
        return collider;
    }
}

namespace Updraft.Engine.Physics;

/// <summary>
/// Where all collider data lives, shared by every world: slots with versions, so a reference to freed data
/// is recognised instead of reaching whatever reuses the slot. Colliders are created and freed on the main
/// thread; jobs only read them.
/// </summary>
static class ColliderHeap
{
    static ColliderBlob[] blobs = new ColliderBlob[64];
    static int[] versions = new int[64];
    static int used = 1; // slot 0 stays empty so that a default reference is never valid
    // Room for the slots a level frees while it runs (a fan's boxes replaced by a pickup), so freeing takes nothing.
    static readonly Stack<int> free = new(64);

    internal static int LiveCount { get; private set; }

    internal static ColliderRef Allocate(in ColliderBlob blob)
    {
        int index;
        if (free.Count > 0)
            index = free.Pop();
        else
        {
            if (used == blobs.Length)
            {
                Array.Resize(ref blobs, blobs.Length * 2);
                Array.Resize(ref versions, versions.Length * 2);
            }
            index = used++;
        }
        blobs[index] = blob;
        versions[index] = Math.Abs(versions[index]) + 1;
        LiveCount++;
        return new ColliderRef(index, versions[index]);
    }

    internal static void Free(ColliderRef collider)
    {
        if (!IsValid(collider))
            return;
        blobs[collider.Index] = default;
        // A negative version marks the slot free while remembering how far it has counted.
        versions[collider.Index] = -versions[collider.Index];
        free.Push(collider.Index);
        LiveCount--;
    }

    internal static bool IsValid(ColliderRef collider) =>
        collider.Version > 0 && (uint)collider.Index < (uint)used && versions[collider.Index] == collider.Version;

    internal static ref readonly ColliderBlob Get(ColliderRef collider)
    {
        if (!IsValid(collider))
            throw new ObjectDisposedException(nameof(ColliderRef), "The collider is empty or its data has been released.");
        return ref blobs[collider.Index];
    }
}

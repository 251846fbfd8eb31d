/*
 * Stores the entities of a world in 16 KB unmanaged chunks grouped by archetype, and finds each
 * one through a slot table indexed by its handle. Creating takes a slot and a row in a chunk with
 * room; adding or removing a component moves the row to another archetype's chunk; destroying
 * closes the hole and frees the slot. Slots, chunk rows and the archetypes' chunk lists point at
 * each other, so each structural change must update them together. Component pointers and slot
 * references are short-lived: a structural change can move rows, and slot growth replaces the
 * array.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Updraft.Engine.Entities;

/// <summary>
/// The entity store of one world: entities, their components in archetype chunks, and every structural
/// change (create, destroy, add or remove a component). Main thread only; jobs read and write component
/// values through chunks and lookups but never change structure.
/// </summary>
public sealed unsafe class EntityManager
{
    /// <summary>
    /// Where an entity lives now. While the entity is alive, Chunk.Entities[IndexInChunk] holds the
    /// handle that leads back to this slot.
    /// </summary>
    struct EntitySlot
    {
        /// <summary>
        /// Null while the slot is free, which is one of the tests for a live handle.
        /// </summary>
        public Chunk? Chunk;
        public int IndexInChunk;
        public int Version;
    }

    EntitySlot[] slots = new EntitySlot[1024];
    /// <summary>
    /// Slots handed out so far, freed ones included, so it does not drop when entities are
    /// destroyed; EntityCount is the live number.
    /// </summary>
    int slotCount;
    // As long as the slots, so destroying entities never has to grow it.
    int[] freeSlots = new int[1024];
    /// <summary>
    /// Top of the stack kept in freeSlots; entries at or beyond it are stale.
    /// </summary>
    int freeSlotCount;

    readonly List<Archetype> archetypes = [];
    /// <summary>
    /// Finds an archetype by its sorted type list, so that a set of types reached by different
    /// routes ends in the same archetype.
    /// </summary>
    readonly Dictionary<ArchetypeKey, Archetype> archetypeByTypes = [];
    readonly Archetype emptyArchetype;
    /// <summary>
    /// Empty chunks that any archetype may take over; their old contents and Archetype value stay
    /// until ChunkWithSpace hands them out again.
    /// </summary>
    readonly Stack<Chunk> freeChunks = new();
    /// <summary>
    /// Holds every chunk allocated, in use or spare, so that Dispose can free the unmanaged memory,
    /// which the garbage collector does not.
    /// </summary>
    readonly List<Chunk> allChunks = [];
    bool disposed;

    internal EntityManager(World world)
    {
        World = world;
        emptyArchetype = GetOrCreateArchetype([]);
    }

    public World World { get; }

    /// <summary>Number of live entities, prototypes included.</summary>
    public int EntityCount { get; private set; }

    /// <summary>The most entities of one kind room was made for (<see cref="ReserveChunks"/>), so that what mirrors them can make room too.</summary>
    public int MostReserved { get; private set; }

    /// <summary>Bumped by every structural change; iteration and the physics bridge use it to notice them.</summary>
    internal int StructuralVersion { get; private set; }

    internal List<Archetype> Archetypes => archetypes;

    public bool Exists(Entity entity)
    {
        var index = entity.Index;
        // The unsigned comparison rejects negative indices too, such as a command buffer's
        // placeholder: -1 becomes 4294967295, which is beyond any slotCount.
        return (uint)index < (uint)slotCount && slots[index].Version == entity.Version && slots[index].Chunk is not null;
    }

    public Entity CreateEntity() => CreateEntity(emptyArchetype);

    public Entity CreateEntity(params ReadOnlySpan<ComponentType> types)
    {
        // Copied to an array of its own because it gets sorted and, once duplicates are gone,
        // serves as the archetype's key.
        var sorted = new int[types.Length];
        for (var i = 0; i < types.Length; i++)
            sorted[i] = types[i].TypeIndex;
        return CreateEntity(GetOrCreateArchetype(Normalize(sorted)));
    }

    /// <summary>Destroys the entity; a handle that is already dead is ignored.</summary>
    public void DestroyEntity(Entity entity)
    {
        if (!Exists(entity))
            return;
        ref var slot = ref slots[entity.Index];
        // Must come before FreeSlot, which clears the chunk reference needed here. If another
        // entity fills the hole, its slot is corrected inside this call.
        RemoveFromChunk(slot.Chunk!, slot.IndexInChunk);
        FreeSlot(entity.Index);
        StructuralVersion++;
    }

    /// <summary>Destroys every entity of this world at once (a level does this when it is left).</summary>
    public void DestroyAllEntities()
    {
        foreach (var archetype in archetypes)
        {
            foreach (var chunk in archetype.Chunks)
            {
                // Rows need no closing up because the whole chunk is emptied; freeing each slot is
                // still needed so that old handles stop matching.
                for (var i = 0; i < chunk.Count; i++)
                    FreeSlot(chunk.Entities[i].Index);
                chunk.Count = 0;
                // The space list is cleared as a whole below, so the chunk's index into it must be
                // reset here, or a later release would use a stale position.
                chunk.IndexInSpaceList = -1;
                freeChunks.Push(chunk);
            }
            archetype.Chunks.Clear();
            archetype.ChunksWithSpace.Clear();
            archetype.EntityCount = 0;
        }
        StructuralVersion++;
    }

    /// <summary>Creates a copy of <paramref name="prototype"/> with all its components; a prototype's tag is left off.</summary>
    public Entity Instantiate(Entity prototype)
    {
        ref var source = ref SlotOf(prototype);
        var sourceArchetype = source.Chunk!.Archetype;
        // The edge leads to the same types without the Prefab tag, so the copy is an ordinary
        // entity.
        var archetype = sourceArchetype.IsPrefab ? RemoveEdge(sourceArchetype, ComponentTypeId<Prefab>.Index) : sourceArchetype;
        var copy = CreateEntity(archetype);
        ref var target = ref slots[copy.Index];
        // Looked up again because CreateEntity may have grown the slot array, leaving the earlier
        // reference pointing into the old one.
        ref var from = ref SlotOf(prototype);
        CopyComponents(from.Chunk!, from.IndexInChunk, target.Chunk!, target.IndexInChunk);
        return copy;
    }

    public bool HasComponent<T>(Entity entity) where T : unmanaged, IComponentData =>
        Exists(entity) && slots[entity.Index].Chunk!.Archetype.Has(ComponentTypeId<T>.Index);

    /// <summary>
    /// A tag stores no value, so it gives the default without any lookup; other kinds throw if the
    /// entity is dead or lacks the component.
    /// </summary>
    public T GetComponent<T>(Entity entity) where T : unmanaged, IComponentData =>
        ComponentTypeId<T>.IsTag ? default : *(T*)ComponentPointer(entity, ComponentTypeId<T>.Index);

    public void SetComponent<T>(Entity entity, in T value) where T : unmanaged, IComponentData
    {
        // Resolved before the tag test, so that setting a tag on a dead entity, or on one without
        // it, throws as it does for other kinds.
        var pointer = ComponentPointer(entity, ComponentTypeId<T>.Index);
        if (!ComponentTypeId<T>.IsTag)
            *(T*)pointer = value;
    }

    /// <summary>Adds a component with its default value; an existing one is left as it is.</summary>
    public void AddComponent<T>(Entity entity) where T : unmanaged, IComponentData =>
        AddComponent(entity, ComponentTypeId<T>.Index, null);

    /// <summary>Adds a component with a value; an existing one gets the value.</summary>
    public void AddComponent<T>(Entity entity, in T value) where T : unmanaged, IComponentData
    {
        // A local has a fixed address on the stack, which a reference parameter lacks; the bytes
        // are copied into the chunk before this method returns.
        var copy = value;
        AddComponent(entity, ComponentTypeId<T>.Index, &copy);
    }

    /// <summary>Removes a component; a missing one is ignored.</summary>
    public void RemoveComponent<T>(Entity entity) where T : unmanaged, IComponentData =>
        RemoveComponent(entity, ComponentTypeId<T>.Index);

    public ComponentTypeHandle<T> GetComponentTypeHandle<T>(bool isReadOnly) where T : unmanaged, IComponentData =>
        new(isReadOnly);

    public ComponentLookup<T> GetComponentLookup<T>(bool isReadOnly = true) where T : unmanaged, IComponentData =>
        new(this, isReadOnly);

    public EntityQuery CreateEntityQuery(params ReadOnlySpan<ComponentType> all) =>
        new(this, new EntityQueryDesc { All = all.ToArray() });

    public EntityQuery CreateEntityQuery(EntityQueryDesc desc) => new(this, desc);

    /// <summary>
    /// Adds by type index, with value pointing at the component's bytes, or null for all zeros.
    /// Throws for a dead entity.
    /// </summary>
    internal void AddComponent(Entity entity, int typeIndex, void* value)
    {
        ref var slot = ref SlotOf(entity);
        var chunk = slot.Chunk!;
        var size = TypeManager.SizeOf(typeIndex);
        if (chunk.Archetype.Has(typeIndex))
        {
            // The kind is already there, so nothing moves and StructuralVersion stays as it is;
            // null leaves the present value alone.
            if (value is not null && size > 0)
                Unsafe.CopyBlock(chunk.Buffer + chunk.Archetype.OffsetOf(typeIndex) + size * slot.IndexInChunk, value, (uint)size);
            return;
        }
        var target = AddEdge(chunk.Archetype, typeIndex);
        MoveEntity(entity, target);
        if (size == 0)
            return;
        // Read again after the move, since the entity now has another chunk and row.
        var destination = slots[entity.Index];
        var pointer = destination.Chunk!.Buffer + target.OffsetOf(typeIndex) + size * destination.IndexInChunk;
        // The move copied only the kinds both archetypes share, so the new kind's bytes are
        // whatever the chunk held before and must be written here.
        if (value is null)
            Unsafe.InitBlock(pointer, 0, (uint)size);
        else
            Unsafe.CopyBlock(pointer, value, (uint)size);
    }

    internal bool HasComponentOfType(Entity entity, int typeIndex) =>
        Exists(entity) && slots[entity.Index].Chunk!.Archetype.Has(typeIndex);

    internal void SetComponent(Entity entity, int typeIndex, void* value)
    {
        var size = TypeManager.SizeOf(typeIndex);
        var pointer = ComponentPointer(entity, typeIndex);
        if (size > 0)
            Unsafe.CopyBlock(pointer, value, (uint)size);
    }

    internal void RemoveComponent(Entity entity, int typeIndex)
    {
        ref var slot = ref SlotOf(entity);
        var archetype = slot.Chunk!.Archetype;
        if (!archetype.Has(typeIndex))
            return;
        MoveEntity(entity, RemoveEdge(archetype, typeIndex));
    }

    /// <summary>Chunk and index of a live entity, for lookups; false for dead handles.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryLocate(Entity entity, out Chunk chunk, out int indexInChunk)
    {
        // Makes the same tests as Exists, but reads the slot once and hands back what it found.
        var index = entity.Index;
        if ((uint)index < (uint)slotCount)
        {
            ref var slot = ref slots[index];
            if (slot.Version == entity.Version && slot.Chunk is not null)
            {
                chunk = slot.Chunk;
                indexInChunk = slot.IndexInChunk;
                return true;
            }
        }
        chunk = null!;
        indexInChunk = 0;
        return false;
    }

    /// <summary>
    /// Address of one value: chunk start, plus the kind's array offset, plus size times row. With
    /// 12-byte values, row 5 lies 60 bytes into the array. It holds only until the next structural
    /// change, which may put another entity in that row.
    /// </summary>
    internal byte* ComponentPointer(Entity entity, int typeIndex)
    {
        ref var slot = ref SlotOf(entity);
        var chunk = slot.Chunk!;
        if (!chunk.Archetype.Has(typeIndex))
            throw new InvalidOperationException($"{entity} has no {TypeManager.TypeOf(typeIndex).Name}.");
        return chunk.Buffer + chunk.Archetype.OffsetOf(typeIndex) + TypeManager.SizeOf(typeIndex) * slot.IndexInChunk;
    }

    internal void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (var chunk in allChunks)
            NativeMemory.AlignedFree(chunk.Buffer);
        allChunks.Clear();
        freeChunks.Clear();
        archetypes.Clear();
        archetypeByTypes.Clear();
        EntityCount = 0;
        // With no slots in range every handle counts as dead, so later access throws or reports
        // false instead of reaching freed memory.
        slotCount = 0;
    }

    /// <summary>
    /// The reference points into the current slots array. Do not keep it across AllocateSlot, which
    /// may replace that array; writes would then go to the old one.
    /// </summary>
    ref EntitySlot SlotOf(Entity entity)
    {
        if (!Exists(entity))
            throw new InvalidOperationException($"{entity} does not exist.");
        return ref slots[entity.Index];
    }

    Entity CreateEntity(Archetype archetype)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var index = AllocateSlot();
        // Taken only after AllocateSlot, which may have replaced the array.
        ref var slot = ref slots[index];
        var entity = new Entity(index, slot.Version);
        var chunk = ChunkWithSpace(archetype);
        var indexInChunk = chunk.Count++;
        chunk.Entities[indexInChunk] = entity;
        // New and recycled chunks hold arbitrary bytes, so every stored component is zeroed to
        // give new entities default values.
        ClearComponents(chunk, indexInChunk);
        archetype.EntityCount++;
        if (chunk.IsFull)
            RemoveFromSpaceList(chunk);
        slot.Chunk = chunk;
        slot.IndexInChunk = indexInChunk;
        EntityCount++;
        StructuralVersion++;
        return entity;
    }

    /// <summary>
    /// Moves a live entity's row to a different archetype. The total EntityCount is unchanged, and
    /// a newly added kind is left unset for AddComponent to fill.
    /// </summary>
    void MoveEntity(Entity entity, Archetype target)
    {
        ref var slot = ref slots[entity.Index];
        var source = slot.Chunk!;
        var sourceIndex = slot.IndexInChunk;
        var chunk = ChunkWithSpace(target);
        var indexInChunk = chunk.Count++;
        chunk.Entities[indexInChunk] = entity;
        target.EntityCount++;
        if (chunk.IsFull)
            RemoveFromSpaceList(chunk);
        // Copy first, then remove: removal overwrites the old row with the chunk's last one, or
        // gives the chunk back.
        CopyComponents(source, sourceIndex, chunk, indexInChunk);
        RemoveFromChunk(source, sourceIndex);
        slot = ref slots[entity.Index];
        slot.Chunk = chunk;
        slot.IndexInChunk = indexInChunk;
        StructuralVersion++;
    }

    /// <summary>Copies every stored kind the two archetypes share.</summary>
    static void CopyComponents(Chunk from, int fromIndex, Chunk to, int toIndex)
    {
        var target = to.Archetype;
        var source = from.Archetype;
        foreach (var type in source.Types)
        {
            // Tags have size zero and exist only in the archetype's type list, so there is nothing
            // to copy.
            var size = TypeManager.SizeOf(type);
            if (size == 0 || !target.Has(type))
                continue;
            Unsafe.CopyBlock(
                to.Buffer + target.OffsetOf(type) + size * toIndex,
                from.Buffer + source.OffsetOf(type) + size * fromIndex,
                (uint)size);
        }
    }

    static void ClearComponents(Chunk chunk, int index)
    {
        var archetype = chunk.Archetype;
        foreach (var type in archetype.Types)
        {
            var size = TypeManager.SizeOf(type);
            if (size > 0)
                Unsafe.InitBlock(chunk.Buffer + archetype.OffsetOf(type) + size * index, 0, (uint)size);
        }
    }

    /// <summary>Takes an entity out of its chunk by moving the chunk's last entity into its place.</summary>
    void RemoveFromChunk(Chunk chunk, int index)
    {
        var archetype = chunk.Archetype;
        // With 5 entities and index 1, the row at 4 is copied to 1, the moved entity's slot gets
        // index 1, and Count becomes 4. The removed entity's own slot is left for the caller to
        // free or redirect.
        var last = chunk.Count - 1;
        // Read before Count drops, as fullness is computed from it. Only a chunk that was full is
        // missing from the space list and has to be put back.
        var wasFull = chunk.IsFull;
        if (index != last)
        {
            var moved = chunk.Entities[last];
            chunk.Entities[index] = moved;
            foreach (var type in archetype.Types)
            {
                var size = TypeManager.SizeOf(type);
                if (size == 0)
                    continue;
                var array = chunk.Buffer + archetype.OffsetOf(type);
                Unsafe.CopyBlock(array + size * index, array + size * last, (uint)size);
            }
            slots[moved.Index].IndexInChunk = index;
        }
        chunk.Count--;
        archetype.EntityCount--;
        if (chunk.Count == 0)
        {
            ReleaseChunk(chunk);
            return;
        }
        if (wasFull)
            AddToSpaceList(chunk);
    }

    /// <summary>
    /// The chunk returned is still on the space list. The caller must raise Count and take it off
    /// the list when that fills it.
    /// </summary>
    Chunk ChunkWithSpace(Archetype archetype)
    {
        var withSpace = archetype.ChunksWithSpace;
        if (withSpace.Count > 0)
            return withSpace[^1];
        var chunk = freeChunks.Count > 0 ? freeChunks.Pop() : NewChunk();
        // Set before AddToSpaceList, which finds the list through the chunk's archetype.
        chunk.Archetype = archetype;
        chunk.Count = 0;
        chunk.IndexInArchetype = archetype.Chunks.Count;
        archetype.Chunks.Add(chunk);
        AddToSpaceList(chunk);
        return chunk;
    }

    /// <summary>
    /// Keeps enough spare chunks for <paramref name="entities"/> entities shaped like <paramref name="like"/>, made now
    /// rather than in the frame that moves that many entities to a new kind.
    /// </summary>
    public void ReserveChunks(Entity like, int entities)
    {
        // Throws if the sample entity is dead; its archetype's capacity decides how many spare
        // chunks are made.
        var capacity = SlotOf(like).Chunk!.Archetype.Capacity;
        entities = Math.Max(entities, 0);
        MostReserved = Math.Max(MostReserved, entities);
        // The chunks they fill, and two for one on its way between kinds: the chunk it enters is taken before the
        // one it leaves is given back.
        var wanted = (entities + capacity - 1) / capacity + 2;
        while (freeChunks.Count < wanted) freeChunks.Push(NewChunk());
        // And room in every kind's chunk lists, wherever those entities move.
        foreach (var archetype in archetypes)
        {
            // Rounded up for each archetype's own capacity, plus one: 1000 entities at 300 per
            // chunk give 4 + 1 = 5. Lists are only ever enlarged here.
            var chunks = (entities + archetype.Capacity - 1) / archetype.Capacity + 1;
            if (archetype.Chunks.Capacity < chunks) archetype.Chunks.Capacity = chunks;
            if (archetype.ChunksWithSpace.Capacity < chunks) archetype.ChunksWithSpace.Capacity = chunks;
        }
    }

    Chunk NewChunk()
    {
        var chunk = new Chunk((byte*)NativeMemory.AlignedAlloc(Chunk.BufferSize, 64));
        allChunks.Add(chunk);
        // Every chunk may end up free at once; releasing one then never grows the stack.
        freeChunks.EnsureCapacity(allChunks.Count);
        return chunk;
    }

    /// <summary>
    /// Gives an empty chunk back to the spares. The archetype's last chunk takes its place, so
    /// releasing A from [A, B, C] leaves [C, B] and C's index must be updated.
    /// </summary>
    void ReleaseChunk(Chunk chunk)
    {
        var archetype = chunk.Archetype;
        if (chunk.IndexInSpaceList >= 0)
            RemoveFromSpaceList(chunk);
        var chunks = archetype.Chunks;
        var lastChunk = chunks[^1];
        chunks[chunk.IndexInArchetype] = lastChunk;
        lastChunk.IndexInArchetype = chunk.IndexInArchetype;
        chunks.RemoveAt(chunks.Count - 1);
        freeChunks.Push(chunk);
    }

    static void AddToSpaceList(Chunk chunk)
    {
        var list = chunk.Archetype.ChunksWithSpace;
        chunk.IndexInSpaceList = list.Count;
        list.Add(chunk);
    }

    static void RemoveFromSpaceList(Chunk chunk)
    {
        var list = chunk.Archetype.ChunksWithSpace;
        var last = list[^1];
        list[chunk.IndexInSpaceList] = last;
        last.IndexInSpaceList = chunk.IndexInSpaceList;
        list.RemoveAt(list.Count - 1);
        // Cleared last: when the chunk is itself the last in the list, the swap above has just
        // written its old index back.
        chunk.IndexInSpaceList = -1;
    }

    int AllocateSlot()
    {
        // A reused slot keeps the version that FreeSlot raised, so handles to its former entity do
        // not match the new one.
        if (freeSlotCount > 0)
            return freeSlots[--freeSlotCount];
        if (slotCount == slots.Length)
        {
            Array.Resize(ref slots, slots.Length * 2);
            Array.Resize(ref freeSlots, slots.Length);
        }
        slots[slotCount].Version = 1;
        return slotCount++;
    }

    /// <summary>
    /// Ends the slot's current handle and offers the slot for reuse. It does not touch the chunk,
    /// so the caller must remove the row or empty the chunk itself.
    /// </summary>
    void FreeSlot(int index)
    {
        ref var slot = ref slots[index];
        slot.Chunk = null;
        slot.Version++;
        if (freeSlotCount == freeSlots.Length)
            Array.Resize(ref freeSlots, freeSlots.Length * 2);
        freeSlots[freeSlotCount++] = index;
        EntityCount--;
    }

    /// <summary>
    /// Finds the archetype with one more type and remembers it, so repeating the change costs one
    /// dictionary lookup. The type must not be present already, or it would be listed twice.
    /// </summary>
    Archetype AddEdge(Archetype archetype, int typeIndex)
    {
        if (archetype.AddEdges.TryGetValue(typeIndex, out var target))
            return target;
        var types = new int[archetype.Types.Length + 1];
        archetype.Types.CopyTo(types, 0);
        types[^1] = typeIndex;
        // Keys compare element by element, so order matters: adding 3 to [2, 5] must give [2, 3,
        // 5], not [2, 5, 3].
        Array.Sort(types);
        target = GetOrCreateArchetype(types);
        archetype.AddEdges[typeIndex] = target;
        return target;
    }

    Archetype RemoveEdge(Archetype archetype, int typeIndex)
    {
        if (archetype.RemoveEdges.TryGetValue(typeIndex, out var target))
            return target;
        target = GetOrCreateArchetype(Without(archetype.Types, typeIndex));
        archetype.RemoveEdges[typeIndex] = target;
        return target;
    }

    /// <summary>
    /// Expects types in ascending order without duplicates. The array is kept by the key, so it
    /// must not be changed afterwards.
    /// </summary>
    Archetype GetOrCreateArchetype(int[] sortedTypes)
    {
        var key = new ArchetypeKey(sortedTypes);
        if (archetypeByTypes.TryGetValue(key, out var archetype))
            return archetype;
        archetype = new Archetype(archetypes.Count, sortedTypes);
        archetypes.Add(archetype);
        archetypeByTypes.Add(key, archetype);
        return archetype;
    }

    /// <summary>Kept apart from <see cref="RemoveEdge"/>: a lambda there would allocate its closure on every call.</summary>
    static int[] Without(int[] types, int typeIndex) => types.Where(t => t != typeIndex).ToArray();

    /// <summary>
    /// Sorts the given array in place, then drops repeats: [7, 2, 7] becomes [2, 7].
    /// </summary>
    static int[] Normalize(int[] types)
    {
        Array.Sort(types);
        return types.Distinct().ToArray();
    }

    /// <summary>
    /// Compares type lists by content, because arrays as dictionary keys would compare by reference
    /// and never match a freshly built list.
    /// </summary>
    readonly struct ArchetypeKey(int[] types) : IEquatable<ArchetypeKey>
    {
        readonly int[] types = types;

        public bool Equals(ArchetypeKey other) => types.AsSpan().SequenceEqual(other.types);
        public override bool Equals(object? obj) => obj is ArchetypeKey other && Equals(other);

        public override int GetHashCode()
        {
            var hash = new HashCode();
            foreach (var type in types)
                hash.Add(type);
            return hash.ToHashCode();
        }
    }
}

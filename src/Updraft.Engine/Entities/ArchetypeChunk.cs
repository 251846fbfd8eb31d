namespace Updraft.Engine.Entities;

/// <summary>
/// A view of one chunk during iteration or inside a job: the entities and the dense component arrays,
/// all <see cref="Count"/> long and in the same order.
/// </summary>
public readonly unsafe struct ArchetypeChunk
{
    readonly Chunk chunk;

    internal ArchetypeChunk(Chunk chunk) => this.chunk = chunk;

    public int Count => chunk.Count;

    public ReadOnlySpan<Entity> GetEntities() => new(chunk.Buffer, chunk.Count);

    public bool Has<T>(ComponentTypeHandle<T> handle) where T : unmanaged, IComponentData =>
        chunk.Archetype.Has(handle.TypeIndex);

    public Span<T> GetSpan<T>(ComponentTypeHandle<T> handle) where T : unmanaged, IComponentData
    {
        if (handle.IsReadOnly)
            throw new InvalidOperationException($"The handle of {typeof(T).Name} is read-only.");
        return new Span<T>(Pointer(handle.TypeIndex), chunk.Count);
    }

    public ReadOnlySpan<T> GetReadOnlySpan<T>(ComponentTypeHandle<T> handle) where T : unmanaged, IComponentData =>
        new(Pointer(handle.TypeIndex), chunk.Count);

    byte* Pointer(int typeIndex)
    {
        var archetype = chunk.Archetype;
        if (!archetype.Has(typeIndex))
            throw new InvalidOperationException($"The chunk has no {TypeManager.TypeOf(typeIndex).Name}.");
        return chunk.Buffer + archetype.OffsetOf(typeIndex);
    }
}

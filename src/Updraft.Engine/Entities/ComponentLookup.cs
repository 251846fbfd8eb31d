namespace Updraft.Engine.Entities;

/// <summary>
/// Reads (and, unless read-only, writes) one component kind by entity, from any thread while no structural
/// change runs. Take it at the start of an update; it sees later structural changes too.
/// </summary>
public readonly unsafe struct ComponentLookup<T> where T : unmanaged, IComponentData
{
    readonly EntityManager manager;
    readonly int typeIndex;
    public readonly bool IsReadOnly;

    internal ComponentLookup(EntityManager manager, bool isReadOnly)
    {
        this.manager = manager;
        typeIndex = ComponentTypeId<T>.Index;
        IsReadOnly = isReadOnly;
    }

    public bool HasComponent(Entity entity) =>
        manager.TryLocate(entity, out var chunk, out _) && chunk.Archetype.Has(typeIndex);

    public bool TryGetComponent(Entity entity, out T value)
    {
        if (!manager.TryLocate(entity, out var chunk, out var index) || !chunk.Archetype.Has(typeIndex))
        {
            value = default;
            return false;
        }
        value = ComponentTypeId<T>.IsTag ? default : ((T*)(chunk.Buffer + chunk.Archetype.OffsetOf(typeIndex)))[index];
        return true;
    }

    public T this[Entity entity]
    {
        get => TryGetComponent(entity, out var value)
            ? value
            : throw new InvalidOperationException($"{entity} has no {typeof(T).Name}.");
        set
        {
            if (IsReadOnly)
                throw new InvalidOperationException($"The lookup of {typeof(T).Name} is read-only.");
            if (!manager.TryLocate(entity, out var chunk, out var index) || !chunk.Archetype.Has(typeIndex))
                throw new InvalidOperationException($"{entity} has no {typeof(T).Name}.");
            if (!ComponentTypeId<T>.IsTag)
                ((T*)(chunk.Buffer + chunk.Archetype.OffsetOf(typeIndex)))[index] = value;
        }
    }
}

/*
 * Pairs a component's type index with the access declared for it, so that one value says both
 * which kind is meant and whether it will be written. The generic factories take the index from
 * ComponentTypeId<T>, and Type turns it back into the runtime type through TypeManager.
 */
namespace Updraft.Engine.Entities;

/// <summary>A component kind together with the access a query or job declares for it.</summary>
public readonly struct ComponentType : IEquatable<ComponentType>
{
    internal readonly int TypeIndex;
    public readonly bool IsReadOnly;

    ComponentType(int typeIndex, bool isReadOnly)
    {
        TypeIndex = typeIndex;
        IsReadOnly = isReadOnly;
    }

    public static ComponentType ReadWrite<T>() where T : unmanaged, IComponentData => new(ComponentTypeId<T>.Index, false);
    public static ComponentType ReadOnly<T>() where T : unmanaged, IComponentData => new(ComponentTypeId<T>.Index, true);

    public Type Type => TypeManager.TypeOf(TypeIndex);

    /// <summary>
    /// Access counts as well as kind, so ReadOnly&lt;T&gt;() and ReadWrite&lt;T&gt;() of one kind
    /// are unequal.
    /// </summary>
    public bool Equals(ComponentType other) => TypeIndex == other.TypeIndex && IsReadOnly == other.IsReadOnly;
    public override bool Equals(object? obj) => obj is ComponentType other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(TypeIndex, IsReadOnly);
    public override string ToString() => (IsReadOnly ? "ReadOnly " : "") + Type.Name;
}

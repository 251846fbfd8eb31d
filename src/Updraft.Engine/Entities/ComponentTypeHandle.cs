namespace Updraft.Engine.Entities;

/// <summary>
/// Access to one component kind inside chunks, taken once per update and handed to jobs. A read-only handle
/// only gives read-only spans.
/// </summary>
public readonly struct ComponentTypeHandle<T> where T : unmanaged, IComponentData
{
    internal readonly int TypeIndex;
    public readonly bool IsReadOnly;

    internal ComponentTypeHandle(bool isReadOnly)
    {
        TypeIndex = ComponentTypeId<T>.Index;
        IsReadOnly = isReadOnly;
    }
}

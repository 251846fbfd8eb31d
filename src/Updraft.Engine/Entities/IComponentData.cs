namespace Updraft.Engine.Entities;

/// <summary>
/// Marks an unmanaged struct as an entity component. A struct without fields is a tag: it takes part in
/// queries but stores nothing.
/// </summary>
public interface IComponentData;

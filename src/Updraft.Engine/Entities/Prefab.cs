namespace Updraft.Engine.Entities;

/// <summary>
/// Tag of an entity prototype: queries skip it unless they ask for it, and <see cref="EntityManager.Instantiate"/>
/// leaves it off the copies, so a template never simulates or draws itself.
/// </summary>
public struct Prefab : IComponentData;

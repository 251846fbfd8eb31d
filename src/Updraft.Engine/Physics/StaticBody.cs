using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

/// <summary>
/// Marks a body that never moves by simulation. A body with a collider but no velocity is static as well;
/// the marker makes it static even when it carries a velocity.
/// </summary>
public struct StaticBody : IComponentData;

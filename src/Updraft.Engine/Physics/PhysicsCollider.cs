using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

/// <summary>
/// The collider of a body. Many bodies may share one collider; to give one body a different box use
/// <see cref="PhysicsColliderExtensions.SetBoxGeometry"/>, which makes it its own copy. Removing the component
/// leaves the body moving (velocity, gravity) but colliding with nothing until a collider is added back.
/// </summary>
public struct PhysicsCollider : IComponentData
{
    public ColliderRef Value;

    public readonly bool IsValid => Value.IsCreated;
}

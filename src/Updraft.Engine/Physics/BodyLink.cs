using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

/// <summary>What the narrow-phase filter needs of a body, hung on the physics engine's body as its tag.</summary>
sealed class BodyLink(Entity entity)
{
    /// <summary>Set again only when the world hands a freed link to a new body, on the main thread between steps.</summary>
    public Entity Entity = entity;
    /// <summary>Written on the main thread between steps only; the step's own hand-off to its workers publishes it.</summary>
    public bool IsTrigger;
}

using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

/// <summary>What the narrow-phase filter needs of a body, hung on the physics engine's body as its tag.</summary>
internal sealed class BodyLink(Entity entity)
{
    public readonly Entity Entity = entity;
    public volatile bool IsTrigger;
}

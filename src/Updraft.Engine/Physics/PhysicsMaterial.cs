namespace Updraft.Engine.Physics;

/// <summary>Surface of a collider. The defaults are the physics engine's own (friction 0.2, no bounce).</summary>
public readonly record struct PhysicsMaterial(float Friction, float Restitution, CollisionResponse CollisionResponse)
{
    public static PhysicsMaterial Default => new(0.2f, 0f, CollisionResponse.Collide);
    public static PhysicsMaterial Trigger => Default with { CollisionResponse = CollisionResponse.RaiseTriggerEvents };
}

namespace Updraft.Engine.Physics;

/// <summary>The data of a sphere collider.</summary>
public readonly record struct SphereCollider(SphereGeometry Geometry, PhysicsMaterial Material);

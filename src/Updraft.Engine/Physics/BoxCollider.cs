namespace Updraft.Engine.Physics;

/// <summary>The data of a box collider.</summary>
public readonly record struct BoxCollider(BoxGeometry Geometry, PhysicsMaterial Material);

using Updraft.Engine.Entities;

namespace Updraft.Engine.Triggers;

/// <summary>An overlap of two bodies of which at least one has a collider that raises trigger events.</summary>
public readonly record struct TriggerEvent(Entity EntityA, Entity EntityB);

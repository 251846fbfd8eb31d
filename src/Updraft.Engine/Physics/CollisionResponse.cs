namespace Updraft.Engine.Physics;

/// <summary>What a collider does when it overlaps another.</summary>
public enum CollisionResponse : byte
{
    /// <summary>Ordinary contact: the bodies push each other apart.</summary>
    Collide,

    /// <summary>No contact at all; the overlap is reported as a trigger event naming both entities.</summary>
    RaiseTriggerEvents,
}

namespace Updraft.Engine.Entities;

/// <summary>
/// A handle to an entity: a slot index plus the slot's version at creation. Destroying an entity bumps
/// the slot's version, so old handles never reach the entity that reuses the slot.
/// </summary>
public readonly struct Entity : IEquatable<Entity>
{
    public readonly int Index;
    public readonly int Version;

    public Entity(int index, int version)
    {
        Index = index;
        Version = version;
    }

    /// <summary>The handle of no entity; versions start at 1, so it never matches a live one.</summary>
    public static Entity Null => default;

    public bool Equals(Entity other) => Index == other.Index && Version == other.Version;
    public override bool Equals(object? obj) => obj is Entity other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Index, Version);
    public static bool operator ==(Entity a, Entity b) => a.Equals(b);
    public static bool operator !=(Entity a, Entity b) => !a.Equals(b);
    public override string ToString() => $"Entity({Index}:{Version})";
}

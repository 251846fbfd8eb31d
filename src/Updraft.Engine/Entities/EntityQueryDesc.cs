namespace Updraft.Engine.Entities;

/// <summary>
/// What a query matches: every kind of <see cref="All"/>, at least one of <see cref="Any"/> (when given),
/// none of <see cref="None"/>. Prototypes are skipped unless <see cref="IncludePrefab"/> is set.
/// </summary>
public sealed class EntityQueryDesc
{
    public ComponentType[] All { get; init; } = [];
    public ComponentType[] Any { get; init; } = [];
    public ComponentType[] None { get; init; } = [];
    public bool IncludePrefab { get; init; }
}

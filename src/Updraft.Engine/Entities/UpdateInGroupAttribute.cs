namespace Updraft.Engine.Entities;

/// <summary>
/// The group a default system joins (the simulation group when absent), and whether it belongs at the
/// start or the end of that group, ahead of any before/after ordering.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class UpdateInGroupAttribute(Type groupType) : Attribute
{
    public Type GroupType { get; } = groupType;
    public bool OrderFirst { get; init; }
    public bool OrderLast { get; init; }
}

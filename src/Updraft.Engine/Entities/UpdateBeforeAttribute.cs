namespace Updraft.Engine.Entities;

/// <summary>Runs this system before <see cref="SystemType"/> when both are in the same group.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class UpdateBeforeAttribute(Type systemType) : Attribute
{
    public Type SystemType { get; } = systemType;
}

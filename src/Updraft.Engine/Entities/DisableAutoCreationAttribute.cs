namespace Updraft.Engine.Entities;

/// <summary>Keeps a system out of the default set; it exists only once someone asks the world for it.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class DisableAutoCreationAttribute : Attribute;

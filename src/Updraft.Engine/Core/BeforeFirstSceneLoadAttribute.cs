namespace Updraft.Engine.Core;

/// <summary>Marks a static method without arguments that runs once per boot, before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BeforeFirstSceneLoadAttribute : Attribute { }

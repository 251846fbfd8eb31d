namespace Updraft.Engine.Core;

/// <summary>
/// Marks a static method without arguments that puts a type's static state back to its start, so
/// that one process can boot the app many times (tests do).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ResetOnBootAttribute : Attribute { }

using System.Numerics;

namespace Updraft.Engine.Physics;

/// <summary>A coloured line segment in world space for the host to draw over the scene.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Vector4 Color);

using System.Numerics;
using Updraft.Engine.Core;

namespace Updraft.Engine.Particles;

/// <summary>One live particle of an effect, in world space: what the host draws.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Diameter in world units.</summary>
    public float Size;
    public Color Color;
    public float Age;
    public float Lifetime;
    /// <summary>Lying still on a collider or on the heap.</summary>
    public bool Resting;
    /// <summary>Part of a heap: it keeps its place and no longer ages.</summary>
    public bool OnHeap;

    internal bool JustRested;
    /// <summary>Trigger colliders (bit per index) this particle has entered.</summary>
    internal ulong Entered;
}

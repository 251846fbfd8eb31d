using System.Runtime.InteropServices;
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>
/// A ceiling box that keeps to the glass lid as the fan's model draws it: shrinks scale the model down faster
/// than they bring the container's own top down, and balls would bounce above the drawn lid.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct GlassLidData : IComponentData
{
    /// <summary>The underside of the drawn lid above the fan's base, in the model's own units (at scale 1).</summary>
    public float height;
}

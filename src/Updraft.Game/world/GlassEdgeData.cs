using System.Runtime.InteropServices;
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>
/// A box that keeps to the glass's lid or floor as the fan's model draws it. The model scales with every pickup,
/// faster than the container's own boxes follow: a shrunk fan draws its lid below the container's top, and an
/// enlarged one its floor above the container's bottom, so balls would be seen above the glass or below it.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct GlassEdgeData : IComponentData
{
    /// <summary>The drawn lid's underside or floor's top above the fan's base, in the model's own units (at scale 1).</summary>
    public float height;

    /// <summary>True for the floor: the box stands under the height; false for the lid: it hangs above it.</summary>
    public bool floor;
}

using System.Numerics;
using System.Runtime.InteropServices;
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>A wall box of the fan's container whose own box collider follows the container's size.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct BoxColliderData : IComponentData
{
    public bool top;
    public bool bottom;
    public Vector3 startingSize;
    public Vector3 startingCenter;
}

using System.Numerics;
using System.Runtime.InteropServices;
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

// Component layouts are exact: Sequential keeps the declared order, and a C# bool takes one byte inside
// an unmanaged struct, so no marshalling attribute is needed.

/// <summary>On every ball, from spawn until it is destroyed.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct BallData : IComponentData
{
    public float inverseMass;
    public bool launched;
    public Vector3 startingScale;
}

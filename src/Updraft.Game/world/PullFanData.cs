using System.Numerics;
using System.Runtime.InteropServices;
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>Authored data of a pulling fan; nothing reads it.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct PullFanData : IComponentData
{
    public float pullForce;
    public Vector3 inDir;
}

using System.Numerics;
using System.Runtime.InteropServices;
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>On every physical body of the fan; its presence makes the body follow the fan. The values are authored data only.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct FanData : IComponentData
{
    public Vector3 inDir;
    public Vector3 outDir;
    public int id;
    public float pullForce;
    public float pushForce;
    public bool on;
}

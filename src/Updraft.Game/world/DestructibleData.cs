using System.Runtime.InteropServices;
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>A ball that disappears once its remaining <see cref="lifeTime"/> (seconds) has run out.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DestructibleData : IComponentData
{
    public float lifeTime;
}

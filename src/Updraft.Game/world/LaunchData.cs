using System.Runtime.InteropServices;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;

namespace Updraft.Game.BallWorld;

/// <summary>The launch of one ball into the pit: its countdown, growth and the collider kept while it flies.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct LaunchData : IComponentData
{
    public bool launched;
    public float launchTime;
    public float timeSinceLaunch;
    public float scaleUpTime;
    public float randomScale;
    public bool colliderRemoved;
    public bool colliderReattached;

    /// <summary>The ball's collider while it is taken away; does not own the shared collider data.</summary>
    public ColliderRef physicsCollider;
}

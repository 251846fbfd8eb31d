using Updraft.Engine.Entities;
using Updraft.Engine.Physics;
using Updraft.Game.BallWorld;

namespace Updraft.Bench;

/// <summary>Puts every fan body at the fan's pose, like the game's fan follow without a level; the fan moves at a constant velocity.</summary>
[DisableAutoCreation]
internal sealed class BenchFanFollowSystem : SystemBase
{
    private EntityQuery fanBodies = null!;

    public System.Numerics.Vector3 FanPosition { get; private set; }

    protected override void OnCreate() =>
        fanBodies = GetEntityQuery(ComponentType.ReadOnly<FanData>(), ComponentType.ReadWrite<Translation>(), ComponentType.ReadWrite<Rotation>());

    protected override void OnUpdate()
    {
        FanPosition += HeapLayout.FanVelocity * Time.DeltaTime;
        var translation = GetComponentTypeHandle<Translation>();
        foreach (var chunk in fanBodies.GetChunks())
            foreach (ref var position in chunk.GetSpan(translation))
                position.Value = FanPosition;
    }
}

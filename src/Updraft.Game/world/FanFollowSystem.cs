using System.Numerics;
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>Puts every fan body at the fan's pose, so the container's walls move with the steered fan.</summary>
public sealed class FanFollowSystem : SystemBase
{
    EntityQuery fanBodies = null!;

    protected override void OnCreate() =>
        fanBodies = GetEntityQuery(ComponentType.ReadWrite<FanData>(), ComponentType.ReadWrite<Translation>(), ComponentType.ReadWrite<Rotation>());

    /// <summary>A fan pose to use instead of the running level's fan (the bench moves a fan with no level behind it).</summary>
    internal (Vector3 Position, Quaternion Rotation)? Given { get; set; }

    protected override void OnUpdate()
    {
        if (FanPose() is not var (position, rotation)) return;
        var translations = EntityManager.GetComponentTypeHandle<Translation>(false);
        var rotations = EntityManager.GetComponentTypeHandle<Rotation>(false);
        foreach (var chunk in fanBodies.GetChunks())
        {
            var t = chunk.GetSpan(translations);
            var r = chunk.GetSpan(rotations);
            for (var i = 0; i < chunk.Count; i++)
            {
                t[i].Value = position;
                r[i].Value = rotation;
            }
        }
    }

    (Vector3, Quaternion)? FanPose()
    {
        if (Given is { } given) return given;
        var level = LevelManager.Instance;
        if (level == null || !level.gamePlayStarted || level.fan == null) return null;
        var fan = level.fan.Transform;
        return (fan.Position, fan.Rotation);
    }
}

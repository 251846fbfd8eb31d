/*
 * Adds LaunchData to one ball, using its index both as random seed and as place in the launch
 * queue.
 */
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>Gives one ball its launch slot and the scale it will grow to.</summary>
public struct LaunchInitJob : IJob
{
    public Entity ball;
    public EntityManager entityManager;
    public float launchInterval;
    public float scaleUpDuration;
    public float index;

    public void Execute()
    {
        var random = new LaunchRandom((uint)index);
        var u = random.NextFloat();
        entityManager.AddComponent(ball, new LaunchData
        {
            launched = false,
            launchTime = index * launchInterval,
            timeSinceLaunch = 0,
            scaleUpTime = scaleUpDuration,
            randomScale = 3 + 2 * u,
            colliderRemoved = false,
            colliderReattached = false,
            physicsCollider = default,
        });
    }
}

/*
 * Runs the flight of each ball after LaunchSystem has set its launched flag. One pass over the
 * chunks parks the collider in LaunchData, grows the scale and times the collider's return, with
 * the two collider flags making each change happen once. Collider changes go into a command buffer
 * that is played back after the loop, because adding or removing a component would move entities
 * between the chunks being walked.
 */
using System.Numerics;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;

namespace Updraft.Game.BallWorld;

/// <summary>
/// Takes a launched ball's collider away so it flies through everything, grows it to its random
/// scale, and gives the same collider back one second after launch so it lands.
/// </summary>
[DisableAutoCreation]
public sealed class ColliderModificaitonSystem : SystemBase
{
    /// <summary>
    /// PhysicsCollider is left out of the query on purpose: a ball in flight has none and must
    /// still be found to get it back.
    /// </summary>
    EntityQuery balls = null!;

    protected override void OnCreate() =>
        balls = GetEntityQuery(ComponentType.ReadWrite<LaunchData>(), ComponentType.ReadWrite<BallData>(),
            ComponentType.ReadWrite<NonUniformScale>(), ComponentType.ReadOnly<Translation>());

    protected override void OnUpdate()
    {
        var ecb = new EntityCommandBuffer();
        var deltaTime = World.Time.DeltaTime;
        var em = LevelManager.EntityManager;
        var launchHandle = em.GetComponentTypeHandle<LaunchData>(false);
        var ballHandle = em.GetComponentTypeHandle<BallData>(false);
        var scaleHandle = em.GetComponentTypeHandle<NonUniformScale>(false);
        foreach (var chunk in balls.GetChunks())
        {
            var entities = chunk.GetEntities();
            var launches = chunk.GetSpan(launchHandle);
            var ballData = chunk.GetSpan(ballHandle);
            var scales = chunk.GetSpan(scaleHandle);
            for (var i = 0; i < chunk.Count; i++)
            {
                ref var l = ref launches[i];
                if (l.launched && !l.colliderRemoved)
                {
                    l.physicsCollider = em.GetComponent<PhysicsCollider>(entities[i]).Value;
                    ecb.RemoveComponent<PhysicsCollider>(entities[i]);
                    l.colliderRemoved = true;
                }
                // The time is tested before the frame is added, so the step that crosses
                // scaleUpTime still runs and completes the growth. From a start of 1 to a
                // randomScale of 4, t = 0.5 gives 2.5.
                if (l.launched && l.timeSinceLaunch <= l.scaleUpTime)
                {
                    l.timeSinceLaunch += deltaTime;
                    var t = l.timeSinceLaunch / l.scaleUpTime;
                    var start = ballData[i].startingScale;
                    scales[i].Value = start + (new Vector3(l.randomScale) - start) * t;
                }
                if (l.colliderRemoved && !l.colliderReattached)
                {
                    // LaunchSystem stopped counting this field at or just below zero; counting on
                    // to -1 makes it the one-second flight timer.
                    l.launchTime -= deltaTime;
                    if (l.launchTime <= -1)
                    {
                        ecb.AddComponent(entities[i], new PhysicsCollider { Value = l.physicsCollider });
                        l.colliderReattached = true;
                    }
                }
            }
        }
        ecb.Playback(em);
        ecb.Dispose();
    }
}

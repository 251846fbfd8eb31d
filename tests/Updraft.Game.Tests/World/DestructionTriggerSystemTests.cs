/*
 * Checks that DestructionTriggerSystem destroys a ball overlapping a trigger volume, and leaves
 * pairs of two balls or two non-balls alone. One test builds a small physics world by hand and the
 * other uses the default world, where the system has to be created explicitly. Both assign the
 * world field first, because the helpers that create balls and zones, and EventsSeen, read it.
 * Colliders come from the shared store, which lives as long as the test instance.
 */
using System.Numerics;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;
using Updraft.Game.BallWorld;

namespace Updraft.Game.Tests.BallWorld;

public sealed class DestructionTriggerSystemTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly ConversionStore store = new();
    World world = null!;

    /// <summary>
    /// The worlds go before the store, since their entities refer to colliders created by it. The
    /// world field is still null if a test fails before assigning it.
    /// </summary>
    public void Dispose()
    {
        World.DisposeDefault();
        world?.Dispose();
        store.Dispose();
    }

    public enum Pair
    {
        BallInZone,
        BallInTwoZones,
        TwoBalls,
        TwoNonBalls,
    }

    [Theory]
    [InlineData(Pair.BallInZone, true, false)]
    [InlineData(Pair.BallInTwoZones, true, false)]
    [InlineData(Pair.TwoBalls, false, false)]
    [InlineData(Pair.TwoNonBalls, false, false)]
    public void Trigger_events_destroy_the_ball_of_a_ball_and_non_ball_pair_only(Pair pair, bool firstGoes, bool secondGoes)
    {
        world = PhysicsWorldWith(typeof(DestructionTriggerSystem));
        // In the two-zone case the ball at the origin overlaps both boxes, so it can appear in two
        // trigger pairs in one step and must still be destroyed without error. The two balls have
        // radius 0.25 and centres 0.3 apart, less than the 0.5 at which they would only touch; one
        // has the trigger material so that the overlap raises events.
        var (first, second) = pair switch
        {
            Pair.BallInZone => (Ball(Vector3.Zero, PhysicsMaterial.Default), Zone(Vector3.Zero)),
            Pair.BallInTwoZones => (Ball(Vector3.Zero, PhysicsMaterial.Default), Zone(new Vector3(0.9f, 0, 0), alsoAt: new Vector3(-0.9f, 0, 0))),
            Pair.TwoBalls => (Ball(Vector3.Zero, PhysicsMaterial.Trigger), Ball(new Vector3(0.3f, 0, 0), PhysicsMaterial.Default)),
            _ => (Zone(Vector3.Zero), NonBall(Vector3.Zero)),
        };

        // Without this check, the cases that expect both entities to survive would also pass if
        // nothing had overlapped.
        var sawEvents = false;
        for (var frame = 0; frame < 5; frame++)
        {
            world.Update(Frame);
            // Accumulated over the frames, because the events can stop once the ball is destroyed.
            sawEvents |= EventsSeen > 0;
        }

        Assert.True(sawEvents, "the overlap should have raised trigger events");
        Assert.Equal(!firstGoes, world.EntityManager.Exists(first));
        Assert.Equal(!secondGoes, world.EntityManager.Exists(second));
    }

    [Fact]
    public void The_default_world_leaves_balls_in_triggers_alone_until_the_system_is_created_and_then_always_destroys_them()
    {
        // Registered before CreateDefault, so that the default world can find the game's systems;
        // the two assertions below show that DestructionSystem is then created and
        // DestructionTriggerSystem is not.
        World.RegisterSystemAssembly(typeof(DestructionTriggerSystem).Assembly);
        world = World.CreateDefault();
        Assert.NotNull(world.GetExistingSystem<DestructionSystem>());
        Assert.Null(world.GetExistingSystem<DestructionTriggerSystem>());
        var ball = Ball(Vector3.Zero, PhysicsMaterial.Default);
        Zone(Vector3.Zero);

        for (var frame = 0; frame < 5; frame++)
            world.Update(Frame);
        Assert.True(world.EntityManager.Exists(ball));

        // Creating the system is not enough for it to run here; it is also enabled and added to
        // the simulation group. The ball already inside the zone must then go in a single update.
        var system = world.GetOrCreateSystem<DestructionTriggerSystem>();
        system.Enabled = true;
        world.SimulationGroup.AddSystemToUpdateList(system);
        world.Update(Frame);
        Assert.False(world.EntityManager.Exists(ball));

        // A later level in the same world: the system is still there.
        world.EntityManager.DestroyAllEntities();
        // Nothing is created or enabled again: the system must also act on entities made after the
        // world was emptied.
        var next = Ball(Vector3.Zero, PhysicsMaterial.Default);
        Zone(Vector3.Zero);
        for (var frame = 0; frame < 3; frame++)
            world.Update(Frame);
        Assert.False(world.EntityManager.Exists(next));
    }

    int EventsSeen => world.GetOrCreateSystem<StepPhysicsWorld>().Simulation.TriggerEvents.Length;

    static World PhysicsWorldWith(params Type[] systems)
    {
        var created = new World("trigger test");
        // The physics systems are added in the order build, step, export, and the system under
        // test comes last, after the step that produces the trigger events it depends on.
        foreach (var type in new[] { typeof(BuildPhysicsWorld), typeof(StepPhysicsWorld), typeof(ExportPhysicsWorld) }.Concat(systems))
            created.SimulationGroup.AddSystemToUpdateList(created.GetOrCreateSystem(type));
        return created;
    }

    /// <summary>A floating body (no gravity) so that it stays where the test put it.</summary>
    Entity Floating(Vector3 position, ColliderRef collider)
    {
        var manager = world.EntityManager;
        var entity = manager.CreateEntity();
        manager.AddComponent(entity, new Translation { Value = position });
        manager.AddComponent(entity, new Rotation { Value = Quaternion.Identity });
        manager.AddComponent(entity, new PhysicsCollider { Value = collider });
        manager.AddComponent(entity, PhysicsMass.CreateDynamic(collider, 0.0654f));
        manager.AddComponent(entity, new PhysicsVelocity());
        manager.AddComponent(entity, new PhysicsGravityFactor { Value = 0f });
        return entity;
    }

    Entity Ball(Vector3 position, PhysicsMaterial material)
    {
        var ball = Floating(position, store.CreateSphereCollider(new SphereGeometry(Vector3.Zero, 0.25f), material));
        // BallData is what makes the body a ball. Its inverse mass, about 15.3, matches the 0.0654
        // given to PhysicsMass in Floating.
        world.EntityManager.AddComponent(ball, new BallData { inverseMass = 1f / 0.0654f, startingScale = Vector3.One });
        return ball;
    }

    /// <summary>
    /// Same radius and mass as a ball but without BallData, so that component is what tells the two
    /// apart.
    /// </summary>
    Entity NonBall(Vector3 position) =>
        Floating(position, store.CreateSphereCollider(new SphereGeometry(Vector3.Zero, 0.25f)));

    /// <summary>
    /// Has no mass or velocity component, unlike the floating bodies. With alsoAt a second zone is
    /// made from the same collider, and the entity returned is that last one.
    /// </summary>
    Entity Zone(Vector3 position, Vector3? alsoAt = null)
    {
        var collider = store.CreateBoxCollider(new BoxGeometry(Vector3.Zero, Quaternion.Identity, new Vector3(1.5f), 0f), PhysicsMaterial.Trigger);
        var manager = world.EntityManager;
        Entity zone = default;
        foreach (var at in alsoAt is { } other ? new[] { position, other } : [position])
        {
            zone = manager.CreateEntity();
            manager.AddComponent(zone, new Translation { Value = at });
            manager.AddComponent(zone, new Rotation { Value = Quaternion.Identity });
            manager.AddComponent(zone, new PhysicsCollider { Value = collider });
        }
        return zone;
    }
}

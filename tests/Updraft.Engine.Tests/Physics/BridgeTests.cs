/*
 * Drives entities with physics components through whole world updates and checks what comes back
 * in their components, in the engine's body list and in the allocation counters. A test builds its
 * bodies through the scene, runs frames, changes components between runs and then reads
 * Translation and PhysicsVelocity again. Changes made through the entity manager reach the physics
 * at the next update, so a Run must come between a change and the check of its effect. The
 * expected numbers follow from the geometry: a ball has a radius of 0.25 unless told otherwise, so
 * it rests with its centre 0.25 above a surface.
 */
using System.Numerics;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;

namespace Updraft.Engine.Tests.Physics;

public sealed class BridgeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with an empty
    /// world and Dispose tears it down afterwards.
    /// </summary>
    readonly PhysicsScene scene = new();
    EntityManager Manager => scene.Manager;

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_ball_falls_and_comes_to_rest_on_a_static_floor()
    {
        scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = scene.Ball(new Vector3(0, 2, 0));

        scene.Run(180);

        Assert.Equal(0.25f, scene.PositionOf(ball).Y, 0.02f);
        Assert.True(scene.VelocityOf(ball).Length() < 0.05f);
    }

    [Fact]
    public void A_removed_collider_lets_the_body_fall_through_and_an_added_back_one_makes_it_land()
    {
        scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        scene.StaticBox(new Vector3(0, -10.5f, 0), new Vector3(10, 1, 10));
        var ball = scene.Ball(new Vector3(0, 1, 0));
        // Kept so that the very same collider can be put back after the fall.
        var collider = Manager.GetComponent<PhysicsCollider>(ball);
        Manager.RemoveComponent<PhysicsCollider>(ball);

        scene.Run(45);

        // 0.75 s of free fall through the upper floor: still falling, faster and faster.
        var position = scene.PositionOf(ball);
        // At 9.81 m/s², 0.75 s gives a drop of about 2.76 m, from 1 to -1.76, and a speed of about
        // 7.36 m/s. A ball stopped by the upper floor would be at 0.25 instead.
        Assert.InRange(position.Y, -2.2f, -1.4f);
        Assert.InRange(scene.VelocityOf(ball).Y, -7.4f, -6.5f);

        Manager.AddComponent(ball, collider);
        scene.Run(240);

        // The lower floor's top is at -10.5 + 0.5 = -10, and the ball's centre rests a radius
        // above it.
        Assert.Equal(-9.75f, scene.PositionOf(ball).Y, 0.03f);
    }

    [Fact]
    public void Bodies_made_after_a_reserve_cost_only_the_engines_share_and_a_freed_trigger_link_makes_no_trigger()
    {
        scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var zones = Enumerable.Range(0, 4).Select(i => scene.StaticBox(new Vector3(i, 3, 0), Vector3.One, PhysicsMaterial.Trigger)).ToList();
        // A frame has to run between making and destroying, or the zones would never get bodies
        // and links to give back.
        scene.Run(1);
        // One batch made and gone first: the frame's own first-time costs (queries, job runners) are then paid.
        var first = Enumerable.Range(0, 20).Select(i => scene.Ball(new Vector3(i % 5 - 2, 1 + i / 5, 0))).ToList();
        scene.Run(1);
        foreach (var ball in first) Manager.DestroyEntity(ball);
        scene.Run(1);
        // The zones go last, so their links are the first handed out again.
        foreach (var zone in zones) Manager.DestroyEntity(zone);
        scene.Run(1);

        // Reserved for exactly the number of balls made next, and before the counters are read, so
        // that growing the storage stays out of the measured frame.
        scene.Physics.Reserve(20);
        // Integer division stacks them in four layers of five: x from -2 to 2, y from 1 to 4. The
        // entities and colliders are made before the counters are read, so only the frame that
        // gives them bodies is measured.
        var balls = Enumerable.Range(0, 20).Select(i => scene.Ball(new Vector3(i % 5 - 2, 1 + i / 5, 0))).ToList();
        var engine = scene.Physics.EngineAllocatedBytes;
        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Run(1);
        // The thread's total less the engine's own share over the same frame. The thread counter
        // sees only the calling thread, which fits here because the scene steps single-threaded.
        var ours = GC.GetAllocatedBytesForCurrentThread() - before - (scene.Physics.EngineAllocatedBytes - engine);
        Assert.Equal(0, ours);

        // The first new balls took the removed zones' links: they must land like the rest, not pass through as triggers.
        scene.Run(240);
        // A column of four balls reaches 0.25 + 3 × 0.5 = 1.75, so 2 leaves room for standing
        // stacks, while a ball that fell through would be far below 0.2.
        Assert.All(balls, b => Assert.InRange(scene.PositionOf(b).Y, 0.2f, 2f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Gravity_factor_scales_the_fall(float factor)
    {
        // The two balls are 5 m apart and have no floor, so nothing but gravity acts differently
        // on them.
        var reference = scene.Ball(new Vector3(0, 100, 0));
        var scaled = scene.Ball(new Vector3(5, 100, 0));
        Manager.AddComponent(scaled, new PhysicsGravityFactor { Value = factor });

        scene.Run(60);

        var referenceDrop = 100 - scene.PositionOf(reference).Y;
        var scaledDrop = 100 - scene.PositionOf(scaled).Y;
        // Compared with the unscaled ball rather than with a formula, so the check does not depend
        // on the strength of gravity or on how steps are integrated. The tolerance is 2 % of the
        // reference drop, which also works for a factor of 0.
        Assert.Equal(factor * referenceDrop, scaledDrop, 0.02f * referenceDrop);
    }

    [Fact]
    public void A_heaps_gravity_factors_reach_every_ball_when_stepped_on_worker_threads()
    {
        // The scene turns threading off when built, so it has to be turned on here.
        scene.Physics.MultiThreaded = true;
        var reference = scene.Ball(new Vector3(-5, 100, 0));
        var scaled = new List<Entity>();
        for (var i = 0; i < 1200; i++)
        {
            // Thirty layers of forty balls, 1 m apart: i = 85 starts at x = 5, y = 102. With equal
            // factors they fall alike and keep their gaps, so no contact disturbs the drop.
            var ball = scene.Ball(new Vector3(i % 40, 100 + i / 40, 0));
            Manager.AddComponent(ball, new PhysicsGravityFactor { Value = 2f });
            scaled.Add(ball);
        }

        scene.Run(30);

        var referenceDrop = 100 - scene.PositionOf(reference).Y;
        for (var i = 0; i < scaled.Count; i++)
            Assert.Equal(2f * referenceDrop, 100 + i / 40 - scene.PositionOf(scaled[i]).Y, 0.02f * referenceDrop);
    }

    [Fact]
    public void A_static_marker_overrides_velocity()
    {
        var pinned = scene.Ball(new Vector3(0, 3, 0));
        Manager.AddComponent<StaticBody>(pinned);
        Manager.SetComponent(pinned, new PhysicsVelocity { Linear = new Vector3(1, 0, 0) });

        scene.Run(30);

        // Compared exactly: at 1 m/s, 30 frames would have carried the ball 0.5 m along x, and
        // gravity would have pulled it down.
        Assert.Equal(new Vector3(0, 3, 0), scene.PositionOf(pinned));
    }

    [Fact]
    public void A_placed_kinematic_box_pushes_balls_and_ends_where_it_was_put()
    {
        scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var pusher = scene.KinematicBox(new Vector3(-1, 0.5f, 0), new Vector3(0.5f, 1, 4));
        var ball = scene.Ball(new Vector3(0, 0.25f, 0));
        scene.Run(30);

        for (var frame = 1; frame <= 60; frame++)
        {
            // Moves only by placing: 0.05 m a frame is 3 m/s, from x = -1 to x = 2 after 60
            // frames.
            Manager.SetComponent(pusher, new Translation { Value = new Vector3(-1 + frame * 0.05f, 0.5f, 0) });
            scene.Run(1);
        }

        Assert.Equal(new Vector3(2, 0.5f, 0).X, scene.PositionOf(pusher).X, 1e-3f);
        // The pusher's front face ends at 2 + 0.25, so a ball pushed ahead of it has its centre
        // near 2.5 or beyond. The speed check shows that it was really pushed, not merely moved
        // out of an overlap.
        Assert.True(scene.PositionOf(ball).X > 2.2f, $"ball at {scene.PositionOf(ball)}");
        Assert.True(scene.VelocityOf(ball).X > 1f, $"ball speed {scene.VelocityOf(ball)}");

        // With no new placing the box must stand still; speed left over from the last placing
        // would carry it on.
        scene.Run(30);
        Assert.Equal(2f, scene.PositionOf(pusher).X, 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sleeping_ball_wakes_when_the_kinematic_floor_under_it_moves_again(bool placed)
    {
        var floor = scene.KinematicBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        if (placed)
            Manager.AddComponent<PlacedKinematic>(floor);
        var ball = scene.Ball(new Vector3(0, 0.3f, 0));
        // Ten seconds, long enough for the ball to come to rest and fall asleep, which the next
        // line confirms. Only tagged bodies are looked at, since the engine's list also holds
        // bodies that belong to no entity.
        scene.Run(600);
        Assert.DoesNotContain(scene.Physics.Engine.RigidBodies.AsEnumerable(), b => b.Tag is not null && b.IsActive);

        Manager.SetComponent(floor, new Translation { Value = new Vector3(0, -1.5f, 0) });
        scene.Run(60);

        // The floor's top went from 0 to -1, so a woken ball lies at -1 + 0.25. One still asleep
        // would hang at 0.25.
        Assert.Equal(-0.75f, scene.PositionOf(ball).Y, 0.03f);
    }

    [Fact]
    public void A_sleeping_ball_wakes_when_a_static_box_is_put_where_it_lies()
    {
        scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // Starts 4 m away along z, so it does not touch the ball while that falls asleep.
        var box = scene.StaticBox(new Vector3(0, 0.5f, 4), new Vector3(1, 1, 1));
        var ball = scene.Ball(new Vector3(0, 0.3f, 0));
        scene.Run(600);
        Assert.DoesNotContain(scene.Physics.Engine.RigidBodies.AsEnumerable(), b => b.Tag is not null && b.IsActive);

        // Its face now a tenth into the ball: the ball is pushed out sideways.
        Manager.SetComponent(box, new Translation { Value = new Vector3(0.65f, 0.5f, 0) });
        scene.Run(60);

        // The box's face is at 0.65 - 0.5 = 0.15 and the ball reached to 0.25, so it is free of
        // the box at x = -0.1. Half of that way is enough to show that it woke.
        Assert.True(scene.PositionOf(ball).X < -0.05f, $"the ball stayed at {scene.PositionOf(ball)}");
    }

    [Fact]
    public void A_ball_made_kinematic_holds_a_box_dropped_on_it_and_falls_once_dynamic_again()
    {
        scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var holder = scene.Ball(new Vector3(0, 2, 0));
        // The dynamic mass is kept, because the kinematic one replaces it in the same component.
        var mass = Manager.GetComponent<PhysicsMass>(holder);
        Manager.SetComponent(holder, PhysicsMass.CreateKinematic());
        var boxCollider = scene.Store.CreateBoxCollider(new BoxGeometry(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.5f), 0f));
        var box = scene.Body(new Vector3(0, 3, 0), boxCollider);
        Manager.AddComponent(box, PhysicsMass.CreateDynamic(boxCollider, 0.1f));
        Manager.AddComponent(box, new PhysicsVelocity());
        scene.Run(120);

        Assert.Equal(2f, scene.PositionOf(holder).Y, 1e-3f);
        // The holder's top is at 2.25 and the box is 0.25 from centre to face. It is dropped with
        // its centre straight above the ball's, so it balances there.
        Assert.Equal(2.5f, scene.PositionOf(box).Y, 0.03f);

        Manager.SetComponent(holder, mass);
        scene.Run(240);

        Assert.Equal(0.25f, scene.PositionOf(holder).Y, 0.03f);
    }

    [Fact]
    public void Replacing_a_box_changes_only_that_body_and_frees_the_replaced_copy()
    {
        var shared = scene.Store.CreateBoxCollider(new BoxGeometry(Vector3.Zero, Quaternion.Identity, new Vector3(1, 1, 1), 0.05f));
        var widened = scene.Body(new Vector3(0, -0.5f, 0), shared);
        var untouched = scene.Body(new Vector3(20, -0.5f, 0), shared);
        var ball = scene.Ball(new Vector3(3, 2, 0));
        var untouchedBall = scene.Ball(new Vector3(23, 2, 0));
        scene.Run(1);

        // Only the size changes; the bevel radius of 0.05 is carried over and checked at the end.
        var geometry = Manager.GetBoxGeometry(widened) with { Size = new Vector3(10, 1, 10) };
        Manager.SetBoxGeometry(widened, geometry);
        var firstCopy = Manager.GetComponent<PhysicsCollider>(widened).Value;
        // The second replacement must free the copy made by the first. The centre moves along z
        // only, so the top stays at y = 0 and the box still lies under the ball.
        Manager.SetBoxGeometry(widened, geometry with { Center = new Vector3(0, 0, 0.5f) });
        scene.Run(120);

        Assert.False(firstCopy.IsCreated);
        Assert.Equal(new Vector3(1, 1, 1), Manager.GetBoxGeometry(untouched).Size);
        Assert.Equal(0.05f, Manager.GetBoxGeometry(widened).BevelRadius);
        Assert.Equal(0.25f, scene.PositionOf(ball).Y, 0.03f);
        // The unchanged box reaches only to x = 20.5, and this ball falls at x = 23.
        Assert.True(scene.PositionOf(untouchedBall).Y < -5f, "the ball beside the unchanged box should fall past it");
    }

    [Fact]
    public void Bodies_leave_the_physics_world_with_their_entities()
    {
        var floor = scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var balls = Enumerable.Range(0, 20).Select(i => scene.Ball(new Vector3(i * 0.6f - 6, 1, 0))).ToArray();
        var wall = scene.StaticBox(new Vector3(0, 0, 8), new Vector3(1, 1, 1));
        // Setting the geometry gives the wall a box of its own, so the handle read next is no
        // longer the one the store made.
        Manager.SetBoxGeometry(wall, Manager.GetBoxGeometry(wall) with { Size = new Vector3(2, 1, 1) });
        var ownBox = Manager.GetComponent<PhysicsCollider>(wall).Value;
        scene.Run(2);
        // One floor, twenty balls and one wall.
        Assert.Equal(22, scene.Physics.BodyCount);

        Manager.DestroyEntity(balls[3]);
        Manager.DestroyEntity(wall);
        Manager.RemoveComponent<PhysicsCollider>(balls[4]);
        // Removing the collider alone would leave a falling body, as an earlier test shows, so the
        // velocity goes too.
        Manager.RemoveComponent<PhysicsVelocity>(balls[4]);
        scene.Run(1);
        // Two destroyed entities and one ball stripped of its components: 22 - 3. The floor's
        // collider must outlive this, unlike the wall's own box.
        Assert.Equal(19, scene.Physics.BodyCount);
        Assert.False(ownBox.IsCreated, "a body's own box goes with its entity");
        Assert.True(Manager.GetComponent<PhysicsCollider>(floor).IsValid);

        Manager.DestroyAllEntities();
        scene.Run(1);
        Assert.Equal(0, scene.Physics.BodyCount);
        // The engine keeps one body of its own in the list, which belongs to no entity.
        Assert.Equal(0, scene.Physics.Engine.RigidBodies.Count - 1);
    }

    /// <summary>
    /// The first three rows each cover one second: one step a frame, two steps a frame, and one
    /// step every other frame. The last would need 30 steps for each half-second frame but gets 8
    /// over both, so long frames are cut short.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 60)]
    [InlineData(1f / 30f, 30, 60)]
    [InlineData(1f / 120f, 120, 60)]
    [InlineData(0.5f, 2, 8)]
    public void Frames_step_in_fixed_sixtieths_of_a_second(float deltaTime, int frames, int expectedSteps)
    {
        var steps = 0;
        for (var i = 0; i < frames; i++)
        {
            scene.World.Update(deltaTime);
            steps += scene.Physics.StepsThisFrame;
        }
        Assert.Equal(expectedSteps, steps);
    }

    [Fact]
    public void A_settled_world_allocates_nothing_per_frame()
    {
        // The physics engine grows its storage while new contacts form, so let the heap spread and settle first.
        scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        // Three layers of ten by ten balls, 0.55 apart, so neighbours start with gaps of 0.05 and
        // no overlap.
        for (var i = 0; i < 300; i++)
            scene.Ball(new Vector3(i % 10 * 0.55f - 2.5f, 0.5f + i / 100 * 0.55f, i / 10 % 10 * 0.55f - 2.5f));
        scene.Physics.MultiThreaded = true;
        scene.Run(600);

        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Run(300);

        // The engine itself now and then allocates a small object (192 bytes) as islands fall asleep;
        // anything our side allocated every frame would come to at least 24 bytes × 300 frames.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 2048);
    }
}

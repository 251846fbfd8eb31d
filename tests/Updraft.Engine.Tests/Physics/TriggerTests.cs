/*
 * Drops a ball through or into static trigger boxes and checks which overlaps the physics step
 * reports. Each test builds its bodies in a PhysicsScene of its own, advances it with Run, then
 * reads the events through Events. That property copies the list at the moment of the call, so it
 * must be read again after each Run.
 */
using System.Numerics;
using Updraft.Engine.Physics;

namespace Updraft.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    readonly PhysicsScene scene = new();

    public void Dispose() => scene.Dispose();

    TriggerEvent[] Events => scene.World.GetOrCreateSystem<StepPhysicsWorld>().Simulation.TriggerEvents.AsSpan().ToArray();

    [Fact]
    public void A_trigger_makes_no_contact_but_reports_both_entities_while_they_overlap()
    {
        var zone = scene.StaticBox(new Vector3(0, 0, 0), new Vector3(4, 1, 4), PhysicsMaterial.Trigger);
        var ball = scene.Ball(new Vector3(0, 2, 0));
        var framesReported = 0;

        for (var frame = 0; frame < 90; frame++)
        {
            scene.Run(1);
            var events = Events;
            Assert.True(events.Length <= 1);
            if (events.Length == 0)
                continue;
            framesReported++;
            // The pair comes with the lower entity index first, whichever body is the trigger.
            Assert.Equal(zone.Index < ball.Index ? new TriggerEvent(zone, ball) : new TriggerEvent(ball, zone), events[0]);
            // The box reaches 0.5 above and below zero and the ball's radius is 0.25, so they
            // touch while y is within 0.75 of zero. The lower bound adds 0.2 for the fall.
            var y = scene.PositionOf(ball).Y;
            // Overlaps are found at the start of a step, the pose read after it has moved on by up to a step of fall.
            Assert.InRange(y, -0.95f, 0.75f);
        }

        Assert.True(framesReported > 3, $"reported in {framesReported} frames");
        Assert.True(scene.PositionOf(ball).Y < -5f, "the ball should fall through the trigger");
        Assert.Empty(Events);
    }

    [Fact]
    public void Several_steps_in_one_frame_report_a_pair_once()
    {
        var zone = scene.StaticBox(new Vector3(0, 0, 0), new Vector3(4, 4, 4), PhysicsMaterial.Trigger);
        scene.Ball(new Vector3(0, 0, 0));

        // A frame of 4/60 s is split into four steps, each of which finds the same overlap, yet
        // one event is expected.
        scene.Run(1, deltaTime: 4 / 60f);

        Assert.Equal(4, scene.Physics.StepsThisFrame);
        Assert.Single(Events);
        Assert.Contains(zone, new[] { Events[0].EntityA, Events[0].EntityB });
    }

    [Fact]
    public void A_ball_asleep_inside_a_trigger_is_still_reported()
    {
        scene.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        scene.StaticBox(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), PhysicsMaterial.Trigger);
        var ball = scene.Ball(new Vector3(0, 0.3f, 0));

        scene.Run(600);

        var body = scene.Physics.Engine.RigidBodies.AsEnumerable().Single(b => b.Tag is BodyLink link && link.Entity == ball);
        Assert.False(body.IsActive, "the ball should be asleep by now");
        Assert.Single(Events);
        Assert.Equal(0.25f, scene.PositionOf(ball).Y, 0.02f);
    }
}

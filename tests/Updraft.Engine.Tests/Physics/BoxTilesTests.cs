using System.Numerics;
using Jitter2.Dynamics;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;

namespace Updraft.Engine.Tests.Physics;

public sealed class BoxTilesTests
{
    // 16 m is cut into four 4 m tiles a side (seams at x, z = -4, 0, 4); 7.9 m stays whole.
    const float CutSide = 16f, WholeSide = 7.9f;

    [Fact]
    public void A_wide_kinematic_floor_hands_each_ball_to_the_tile_under_it_and_balls_on_seams_rest_as_anywhere()
    {
        using var scene = new PhysicsScene();
        var floor = scene.KinematicBox(new Vector3(0, -0.5f, 0), new Vector3(CutSide, 1, CutSide));
        // On a seam, a hair either side of it, on a corner of four tiles and in the middle of a tile.
        float[] xs = [0.002f, 0.01f, -0.01f, 4.002f, 2f];
        float[] zs = [1f, 2f, 3f, 4.002f, -2f];
        var balls = xs.Select((x, i) => scene.Ball(new Vector3(x, 0.26f, zs[i]))).ToArray();

        scene.Run(60);

        var floorBody = EngineBody(scene, floor);
        Assert.Empty(floorBody.Contacts);
        var holders = new HashSet<RigidBody>();
        for (var i = 0; i < balls.Length; i++)
        {
            var contacts = EngineBody(scene, balls[i]).Contacts.ToList();
            var store = Assert.Single(contacts);
            var tile = store.Body1 == EngineBody(scene, balls[i]) ? store.Body2 : store.Body1;
            Assert.Null(tile.Tag);
            Assert.Equal(MotionType.Kinematic, tile.MotionType);
            Assert.Equal(floorBody.Position, tile.Position);
            holders.Add(tile);
            // No ridge along a seam: the ball settles where it was put, at the floor's height.
            var position = scene.PositionOf(balls[i]);
            Assert.Equal(0.25f, position.Y, 0.01f);
            Assert.Equal(xs[i], position.X, 1e-3f);
            Assert.Equal(zs[i], position.Z, 1e-3f);
        }
        // Either side of the seam at x = 0 lie different tiles; the first two balls share one.
        Assert.Equal(4, holders.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ball_rolling_across_seams_or_carried_by_a_moving_cut_floor_goes_as_on_a_whole_one(bool floorMoves)
    {
        var whole = Roll(WholeSide, floorMoves);
        var cut = Roll(CutSide, floorMoves);

        Assert.Equal(whole.Position.X, cut.Position.X, 2e-3f);
        Assert.Equal(whole.Position.Y, cut.Position.Y, 1e-3f);
        Assert.Equal(whole.Position.Z, cut.Position.Z, 2e-3f);
        Assert.Equal(whole.Velocity.X, cut.Velocity.X, 0.02f);
        // Sent, it crossed the seam at x = 0; carried, it went along, sliding back over that seam (which moved 1.5 m).
        Assert.True(cut.Position.X > 0.2f, $"ball at {cut.Position}");
        if (floorMoves)
            Assert.True(cut.Position.X < 1.5f, $"ball at {cut.Position}");
    }

    [Theory]
    [InlineData("static")]
    [InlineData("shrunk")]
    [InlineData("no collider")]
    public void A_cut_floor_that_stops_being_one_lets_go_of_its_tiles_and_the_balls_still_meet_it(string change)
    {
        using var scene = new PhysicsScene();
        var floor = scene.KinematicBox(new Vector3(0, -0.5f, 0), new Vector3(CutSide, 1, CutSide));
        var ball = scene.Ball(new Vector3(1, 0.26f, 1));
        scene.Run(30);
        var tiles = scene.Physics.Engine.RigidBodies.Where(b => b.Tag is null && b.MotionType == MotionType.Kinematic).ToList();
        Assert.Equal(16, tiles.Count);

        switch (change)
        {
            case "static":
                scene.Manager.RemoveComponent<PhysicsMass>(floor);
                scene.Manager.RemoveComponent<PhysicsVelocity>(floor);
                break;
            case "shrunk":
                scene.Manager.SetComponent(floor, new PhysicsCollider
                {
                    Value = scene.Store.CreateBoxCollider(new BoxGeometry(Vector3.Zero, Quaternion.Identity, new Vector3(WholeSide, 1, WholeSide), 0f)),
                });
                break;
            default:
                scene.Manager.RemoveComponent<PhysicsCollider>(floor);
                break;
        }
        scene.Run(60);

        Assert.All(tiles, tile => Assert.Empty(tile.Contacts));
        if (change == "no collider")
            Assert.True(scene.PositionOf(ball).Y < -0.5f, $"ball at {scene.PositionOf(ball)}");
        else
        {
            Assert.Equal(0.25f, scene.PositionOf(ball).Y, 0.01f);
            Assert.Contains(EngineBody(scene, floor), EngineBody(scene, ball).Contacts.Select(a => a.Body1 == EngineBody(scene, ball) ? a.Body2 : a.Body1));
        }
    }

    /// <summary>A ball sent along x over a kinematic floor of <paramref name="side"/>, or carried by the floor moving along x.</summary>
    static (Vector3 Position, Vector3 Velocity) Roll(float side, bool floorMoves)
    {
        using var scene = new PhysicsScene();
        var floor = scene.KinematicBox(new Vector3(0, -0.5f, 0), new Vector3(side, 1, side));
        var ball = scene.Ball(new Vector3(floorMoves ? 0.05f : -1f, 0.25f, 0.5f));
        scene.Run(20);
        if (floorMoves)
            scene.Manager.SetComponent(floor, new PhysicsVelocity { Linear = new Vector3(1.5f, 0, 0) });
        else
            scene.Manager.SetComponent(ball, new PhysicsVelocity { Linear = new Vector3(2f, 0, 0) });
        scene.Run(60);
        return (scene.PositionOf(ball), scene.VelocityOf(ball));
    }

    static RigidBody EngineBody(PhysicsScene scene, Entity entity) =>
        scene.Physics.Engine.RigidBodies.First(b => b.Tag is BodyLink link && link.Entity == entity);
}

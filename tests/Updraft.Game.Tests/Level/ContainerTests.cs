/*
 * Plays level 1 headlessly on a bare track and checks how pickups, drags and surplus balls change
 * the fan's container. Start edits the scene before the level loads, and a tap then begins play.
 * After that the tests call the fan's pickup effects directly or feed input frames, and compare
 * fan, HUD, colliders and ball entities with values worked out by hand. Fan and Hud look up the
 * running level at each use, so they need a started one.
 */
using System.Numerics;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;
using Updraft.Game.BallWorld;

namespace Updraft.Game.Tests.Level;

/// <summary>The fan's container in a running level: capacity, geometry, steering and the surplus at start.</summary>
public class ContainerTests
{
    const float Frame = HeadlessHost.FrameTime;

    /// <summary>Level 1 on a bare track with the given balls, capacity 100 and factor 0.5 unless changed.</summary>
    static HeadlessHost Start(GameHarness game, int balls = 20, int capacity = 100, Action<LevelScene>? more = null)
    {
        LevelScene.Edit(game, 1, s =>
        {
            s.Bare().Manager("unitsToSpawn", balls).Manager("startingCapacity", capacity).Manager("capacityChangeFactor", 0.5f);
            more?.Invoke(s);
        });
        return game.StartLevel();
    }

    static Fan Fan => LevelManager.Instance!.fan!;
    static UIManager Hud => LevelManager.Instance!.uiManager!;

    /// <summary>
    /// The share is half the capacity with its fraction cut off, so shrinking an odd capacity
    /// rounds up: 225 loses 112 of 112.5 and leaves 113, and 13 loses 6 and leaves 7. At 1 the
    /// share is 0, so the eighth shrink changes nothing.
    /// </summary>
    [Theory]
    [InlineData("++-", new[] { 150, 225, 113 })]
    [InlineData("--------", new[] { 50, 25, 13, 7, 4, 2, 1, 1 })]
    public void Pickups_change_the_capacity_by_the_truncated_share_and_drop_what_no_longer_fits(string pickups, int[] capacities)
    {
        using var game = new GameHarness();
        var host = Start(game);
        host.Tap();
        var cam = LevelManager.Instance!.followCam!;
        var fov = cam.fieldOfView;
        for (var i = 0; i < pickups.Length; i++)
        {
            if (pickups[i] == '+') Fan.PositivePickupEffect(5);
            else Fan.NegativePickupEffect(-1);
            // This holds only because no row grows after dropping balls: three shrinks and an
            // enlargement would give a capacity of 19 with 13 balls left, not 19.
            var onFan = Math.Min(20, capacities[i]);
            Assert.Equal(capacities[i], Fan.currentCapacity);
            Assert.Equal(onFan, LevelHarness.BallsOnFan);
            Assert.Equal(capacities[i].ToString(), Hud.ballCapacity!.text);
            Assert.Equal(onFan.ToString(), Hud.balls!.text);
        }
        Assert.Equal(pickups.Count(c => c == '+'), game.Info.Count(l => l == "Enlarge"));
        Assert.Equal(pickups.Count(c => c == '-'), game.Info.Count(l => l == "Shrink"));
        Assert.Equal(20, Balls.All().Length);

        // The zoom tweens of all these changes overlap; the camera ends at the last one's value.
        host.RunSeconds(1.1f);
        var factor = LevelManager.Instance.followCamZoomOutFactor;
        // Growing and shrinking use the same factor in opposite directions, so only their
        // difference counts: one factor for the first row, eight divisions for the second.
        var net = pickups.Count(c => c == '+') - pickups.Count(c => c == '-');
        Assert.Equal(fov * MathF.Pow(factor, net), cam.fieldOfView, 0.01f * fov);
    }

    record Box(BoxColliderData Data, BoxGeometry Geometry);

    /// <summary>
    /// Reads the boxes as they are now. Callers pair an earlier reading with a later one by
    /// position, so the query has to return the boxes in the same order both times.
    /// </summary>
    static Box[] Boxes()
    {
        var em = LevelManager.EntityManager;
        return Balls.Query(ComponentType.ReadOnly<BoxColliderData>(), ComponentType.ReadOnly<PhysicsCollider>())
            .Select(e => new Box(em.GetComponent<BoxColliderData>(e), em.GetBoxGeometry(e))).ToArray();
    }

    /// <summary>
    /// The tolerance grows with the expected vector: a length of 3 allows 3e-5, while lengths up to
    /// 1 keep 1e-5.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, string what)
    {
        const float eps = 1e-5f;
        Assert.True(Vector3.Distance(expected, actual) <= eps * MathF.Max(1, expected.Length()), $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// The fan counts its shrinks in shrunkTimes, and an enlargement takes one of those back first.
    /// Only once the count is 0 does it take the boxes past their authored size.
    /// </summary>
    [Fact]
    public void Two_enlargements_undo_two_shrinks_to_float_precision_and_only_the_third_grows()
    {
        using var game = new GameHarness();
        var host = Start(game);
        host.Tap();
        var authored = Boxes();
        Assert.Contains(authored, b => b.Data.bottom);
        Assert.Contains(authored, b => b.Data.top);
        Assert.Contains(authored, b => !b.Data.top && !b.Data.bottom);
        foreach (var b in authored)
        {
            Near(b.Data.startingSize, b.Geometry.Size, "size after the container was set up");
            Near(b.Data.startingCenter, b.Geometry.Center, "centre after the container was set up");
        }
        float s = Fan.shrinking, e = Fan.enlargement;

        Fan.NegativePickupEffect(-1);
        Fan.NegativePickupEffect(-1);
        Assert.Equal(2, Fan.shrunkTimes);
        foreach (var (before, after) in authored.Zip(Boxes()))
        {
            // Two shrinks divide the bottom's X by the shrink value twice, but add that value only
            // once in total to X and Y of the other boxes.
            var size = before.Data.bottom
                ? before.Geometry.Size with { X = before.Geometry.Size.X / s / s }
                : before.Geometry.Size + new Vector3(s, s, 0);
            Near(size, after.Geometry.Size, "size after two shrinks");
            Near(before.Geometry.Center, after.Geometry.Center, "centre after two shrinks");
        }

        Fan.PositivePickupEffect(5);
        Fan.PositivePickupEffect(5);
        Assert.Equal(0, Fan.shrunkTimes);
        foreach (var (before, after) in authored.Zip(Boxes()))
        {
            Near(before.Geometry.Size, after.Geometry.Size, "size back after two enlargements");
            Near(before.Geometry.Center, after.Geometry.Center, "centre back after two enlargements");
        }

        Fan.PositivePickupEffect(5);
        foreach (var (before, after) in authored.Zip(Boxes()))
        {
            var g = before.Geometry;
            Near(g.Size + new Vector3(0, e / 2, e / 2), after.Geometry.Size, "grown size");
            // Along the box's own axes: out of the container for a wall, up for the top.
            var center = before.Data.top ? g.Center + Vector3.Transform(new Vector3(e / 2, 0, 0), g.Orientation)
                : before.Data.bottom ? g.Center
                : g.Center + Vector3.Transform(new Vector3(e / 4, e / 4, 0), g.Orientation);
            // The expected centre is worked out in the box's own axes; this checks the top against
            // the world too, where it must go straight up.
            if (before.Data.top) Near(g.Center + new Vector3(0, e / 2, 0), after.Geometry.Center, "the top rises");
            else if (!before.Data.bottom)
            {
                // A wall's position with its height dropped points away from the middle axis, so a
                // positive dot product means the wall moved outwards and not into the balls.
                var outward = new Vector3(g.Center.X, 0, g.Center.Z);
                Assert.True(Vector3.Dot(after.Geometry.Center - g.Center, outward) > 0, "a wall moves out of the container");
            }
            Near(center, after.Geometry.Center, "grown centre");
            Assert.Equal(g.Orientation, after.Geometry.Orientation);
            Assert.Equal(g.BevelRadius, after.Geometry.BevelRadius);
        }
    }

    [Fact]
    public void A_second_enlargement_within_half_a_second_scales_the_model_on_from_where_it_stands()
    {
        using var game = new GameHarness();
        var host = Start(game);
        host.Tap();
        var model = Fan.Transform;
        var authored = model.LocalScale;
        Fan.PositivePickupEffect(5);
        host.RunSeconds(0.25f);
        var between = model.LocalScale;
        Assert.True(between.X > authored.X && between.X < authored.X * Fan.enlargement * 1.1f);
        Fan.PositivePickupEffect(5);
        host.RunSeconds(0.6f);
        // The second target starts from the scale at that moment, not from the first target: with
        // an enlargement of 1.2 and the model caught at 1.1, it ends at 1.32, not 1.44.
        Near(between * Fan.enlargement, model.LocalScale, "model scale");
    }

    [Theory]
    [InlineData(270, 0.5f)]   // a quarter of the 1080-pixel screen: 0.25 x 4 = 1.0, capped at 0.5
    [InlineData(-270, -0.5f)]
    [InlineData(27, 0.1f)]    // 0.025 x 4, under the cap
    public void A_one_frame_drag_moves_the_offset_by_the_capped_step_and_stillness_or_release_by_nothing(float pixels, float perSecond)
    {
        using var game = new GameHarness();
        var host = Start(game);
        host.Tap();
        Fan.sideSpeed = 4;
        Fan.maxAllowableSideMovement = 0.5f;
        var follower = Fan.pathFollower!;
        // Returns how far one frame moved the offset. The screen width is supplied because a drag
        // counts as a share of it.
        float Step(InputFrame input)
        {
            var before = follower.sideOffset;
            host.Step(input with { ScreenWidth = 1080, ScreenHeight = 1920 });
            return follower.sideOffset - before;
        }
        const float x = 400, y = 900;

        Assert.Equal(0f, Step(new InputFrame { Pressed = true, Held = true, X = x, Y = y }));
        Assert.Equal(perSecond * Frame, Step(new InputFrame { Held = true, X = x + pixels, Y = y }), 1e-7f);
        Assert.Equal(0f, Step(new InputFrame { Held = true, X = x + pixels, Y = y }));
        // Movement is measured from the previous frame, not from the press: in the 27-pixel row,
        // measuring from the press would give 0.2 here instead of 0.1.
        Assert.Equal(perSecond * Frame, Step(new InputFrame { Held = true, X = x + 2 * pixels, Y = y }), 1e-7f);
        Assert.Equal(0f, Step(new InputFrame { Released = true, X = x + 2 * pixels, Y = y }));
        Assert.Equal(0f, Step(new InputFrame()));
    }

    [Fact]
    public void Balls_beyond_the_starting_capacity_lose_their_colliders_at_once_and_are_gone_three_seconds_later()
    {
        using var game = new GameHarness();
        var host = Start(game, balls: 30, capacity: 12);
        host.Tap();
        var em = LevelManager.EntityManager;
        Assert.Equal("12", Hud.ballCapacity!.text);
        Assert.Equal("12", Hud.balls!.text);
        Assert.Equal(12, LevelHarness.BallsOnFan);
        var all = Balls.All();
        Assert.Equal(30, all.Length);
        // BallOnFanData marks a counted ball, so 30 balls with room for 12 leave 18 without it.
        // Their handles are kept to look for the same balls later.
        var dropped = all.Where(b => !em.HasComponent<BallOnFanData>(b)).ToArray();
        Assert.Equal(18, dropped.Length);
        Assert.All(dropped, b =>
        {
            Assert.False(Balls.HasCollider(b));
            Assert.Equal(3f, em.GetComponent<DestructibleData>(b).lifeTime, 0.05f);
        });
        Assert.All(all.Except(dropped), b => Assert.True(Balls.HasCollider(b)));

        // The waits of 2.9 and 0.2 seconds put the three-second lifetime between them.
        host.RunSeconds(2.9f);
        Assert.All(dropped, b => Assert.True(em.Exists(b)));
        host.RunSeconds(0.2f);
        Assert.All(dropped, b => Assert.False(em.Exists(b)));
        Assert.Equal(12, Balls.All().Length);
        Assert.Equal(12, LevelHarness.BallsOnFan);
    }
}

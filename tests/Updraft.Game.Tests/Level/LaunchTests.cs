/*
 * Plays level 1 headless on a very short track up to its closing sequence, then steps frame by
 * frame and reads the components of each ball. ShortLevel edits the scene, boots it and taps to
 * start play. RunToSequence steps until the first LaunchData exists and returns the balls as the
 * fan listed them just before, because a ball's place in that list is the index its launch time
 * and random scale come from. The generator test needs no level and pins the numbers that the slot
 * test reuses.
 */
using System.Numerics;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;
using Updraft.Game.BallWorld;

namespace Updraft.Game.Tests.Level;

/// <summary>The closing sequence in a running level: launch slots and scales, launch timing, the collider in flight, growth.</summary>
public class LaunchTests
{
    /// <summary>
    /// Length of one simulated step in seconds. At 60 steps a second an interval of 0.1 s is six
    /// steps, which is what the expected launch updates below are worked from.
    /// </summary>
    const float Frame = HeadlessHost.FrameTime;
    // The ball template's own gravity factor, kept until the launch.
    const float TemplateGravity = 1.6f;

    // The launch generator worked through by hand for k = 0 and k = 1 (all unsigned 32-bit, wrapping):
    //
    // k = 0: x = 0 + 62 = 62; x ^ (x >> 16) = 62 ^ 0 = 62; 62 ^ 61 = 3; 3 * 9 = 27;
    //        27 ^ (27 >> 4) = 27 ^ 1 = 26; 26 * 668265261 = 17374896786 = 4 * 2^32 + 195027602;
    //        195027602 ^ (195027602 >> 15) = 195027602 ^ 5951 = 195032493 (the seed hash).
    //        Step: 195032493 ^ (195032493 << 13) = 4113192365; ^ (>> 17) = 4113182520; ^ (<< 5) = 1349503032.
    //        Draw: 1349503032 >> 9 = 2635748 (0x2837E4); bits 0x3FA837E4 = 1 + 2635748 / 2^23; u = 2635748 / 8388608.
    //        Next state: 2222656780. randomScale = 3 + 2u = 3.6284113.
    // k = 1: x = 63; 63 ^ 0 = 63; 63 ^ 61 = 2; 2 * 9 = 18; 18 ^ (18 >> 4) = 18 ^ 1 = 19;
    //        19 * 668265261 = 12697039959 = 2 * 2^32 + 4107105367; 4107105367 ^ (4107105367 >> 15) = 4107105367 ^ 125338 = 4107050445.
    //        Step: ^ (<< 13) = 1735736781; ^ (>> 17) = 1735724663; ^ (<< 5) = 2312421527.
    //        Draw: 2312421527 >> 9 = 4516448 (0x44EA60); u = 4516448 / 8388608.
    //        Next state: 688072436. randomScale = 3 + 2u = 4.0768051.
    [Theory]
    [InlineData(0u, 1349503032u, 2635748, 2222656780u, 3.6284113f)]
    [InlineData(1u, 2312421527u, 4516448, 688072436u, 4.0768051f)]
    public void The_generator_starts_from_the_hand_worked_states(uint k, uint firstState, int mantissa, uint nextState, float scale)
    {
        // Checks the hand-worked row against itself before the generator is involved: 2635748 /
        // 8388608 = 0.3142057, and 3 + 2 * 0.3142057 = 3.6284113.
        Assert.Equal(scale, 3f + 2f * (mantissa / 8388608f));
        var random = new LaunchRandom(k);
        Assert.Equal(firstState, random.state);
        // The draw comes from the state as it stands and only then moves it on, so the two state
        // checks must stand on either side of this single call. Exact equality is fair because a
        // mantissa below 2^23 divided by 2^23 loses nothing in a float.
        Assert.Equal(mantissa / 8388608f, random.NextFloat());
        Assert.Equal(nextState, random.state);
    }

    /// <summary>A bare level 1 whose fan reaches the end of a 3-unit track within half a second.</summary>
    static HeadlessHost ShortLevel(GameHarness game, int balls, float interval, int capacity = 100)
    {
        // The edit has to come before StartLevel, since it changes the scene file the game boots
        // from. The short camera transition brings the closing sequence on sooner.
        LevelScene.Edit(game, 1, s => s.Bare().StraightTrack(3).Manager("unitsToSpawn", balls).Manager("startingCapacity", capacity)
            .Manager("ballLaunchInterval", interval).Manager("pitCamTransitionDuration", 0.1f));
        var host = game.StartLevel();
        host.Tap();
        return host;
    }

    /// <summary>Runs until the closing sequence has run; returns the balls in launch order (as listed on the fan just before).</summary>
    static Entity[] RunToSequence(HeadlessHost host)
    {
        // Stays empty if LaunchData is already there at the first look, so callers must not have
        // run the level past its end.
        Entity[] order = [];
        Assert.True(host.RunUntil(() =>
        {
            if (Balls.Query(ComponentType.ReadOnly<LaunchData>()).Length > 0) return true;
            // Overwritten at each look, so what remains is the fan's list from the last look
            // before the sequence ran.
            order = Balls.Query(ComponentType.ReadOnly<BallOnFanData>());
            return false;
        }, 600));
        return order;
    }

    static float Gravity(Entity e) => LevelManager.EntityManager.GetComponent<PhysicsGravityFactor>(e).Value;

    [Fact]
    public void Each_ball_on_the_fan_gets_its_slot_and_the_scale_of_its_index_and_dropped_balls_none()
    {
        using var game = new GameHarness();
        // Six balls for four places leave two without BallOnFanData, and these are the dropped
        // ones.
        var host = ShortLevel(game, balls: 6, interval: 0.25f, capacity: 4);
        // Collected before the sequence runs, while BallOnFanData still tells the two groups
        // apart.
        var dropped = Balls.All().Where(b => !LevelManager.EntityManager.HasComponent<BallOnFanData>(b)).ToArray();
        var order = RunToSequence(host);
        Assert.Equal(4, order.Length);
        Assert.Equal(2, dropped.Length);
        Assert.All(dropped, b => Assert.False(LevelManager.EntityManager.HasComponent<LaunchData>(b)));
        // Worked by hand for indexes 0 and 1 only; later balls are held just to the range 3 to 5
        // that 3 + 2u allows.
        float[] scales = [3.6284113f, 4.0768051f];
        for (var i = 0; i < order.Length; i++)
        {
            var l = Balls.Launch(order[i]);
            if (i < 2) Assert.Equal(scales[i], l.randomScale);
            Assert.InRange(l.randomScale, 3f, 5f);
            Assert.Equal(1f, l.scaleUpTime);
            // Ball 0 has no wait and goes in the very update that creates the data, so only the
            // later ones can be checked as still waiting.
            if (i > 0)
            {
                Assert.False(l.launched);
                // launchTime counts down, and the creating update has already taken one frame off:
                // ball 2 shows 0.5 - 1/60 = 0.4833.
                Assert.Equal(i * 0.25f - Frame, l.launchTime, 1e-5f);
            }
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void Ball_i_goes_in_the_first_update_whose_summed_frame_times_reach_i_intervals(float interval)
    {
        using var game = new GameHarness();
        const int n = 8;
        var host = ShortLevel(game, balls: n, interval: interval);
        var order = RunToSequence(host);
        var launchedAt = new int[n];
        // The first pass looks at the state the sequence left behind, before any further step, so
        // that state counts as update 1 and 0 can mean not launched yet.
        for (var update = 1; launchedAt.Any(u => u == 0); update++)
        {
            // Ball 7 at 0.1 s is due around update 42, so 100 is only reached when a launch is
            // missing.
            Assert.True(update < 100, "every ball should have been launched");
            for (var i = 0; i < n; i++)
            {
                var launched = Balls.Launch(order[i]).launched;
                if (launched && launchedAt[i] == 0) launchedAt[i] = update;
                // A ball still counting down keeps the template's gravity; the launch sets it to 1.
                Assert.Equal(launched ? 1f : TemplateGravity, Gravity(order[i]));
                // The flag in BallData and the one in LaunchData must change in the same update.
                Assert.Equal(launched, LevelManager.EntityManager.GetComponent<BallData>(order[i]).launched);
            }
            host.Step();
        }
        for (var i = 0; i < n; i++)
        {
            // Update u has summed u frames; i intervals are reached at u = 6i (to float rounding, one frame either way).
            var due = Math.Max(1, (int)MathF.Round(i * interval / Frame));
            // Ball 3 at 0.1 s is due at 0.3 * 60 = 18 and may go at 18 or 19. With interval 0 each
            // ball is due at update 1.
            Assert.InRange(launchedAt[i], due, due + 1);
        }
        // Equal to its own sorted copy means no ball overtakes an earlier one, while ties, as with
        // interval 0, still pass.
        Assert.Equal(launchedAt.Order(), launchedAt);
    }

    [Fact]
    public void The_collider_is_gone_from_launch_until_a_second_later_and_the_same_one_comes_back()
    {
        using var game = new GameHarness();
        var host = ShortLevel(game, balls: 2, interval: 0.1f);
        Entity[] order = [];
        var before = new Dictionary<Entity, ColliderRef>();
        // Does the work of RunToSequence and also notes each ball's collider, which has to be read
        // while the ball still has one.
        Assert.True(host.RunUntil(() =>
        {
            if (Balls.Query(ComponentType.ReadOnly<LaunchData>()).Length > 0) return true;
            order = Balls.Query(ComponentType.ReadOnly<BallOnFanData>());
            foreach (var b in order) before[b] = LevelManager.EntityManager.GetComponent<PhysicsCollider>(b).Value;
            return false;
        }, 600));
        // In these three arrays 0 means not seen yet, which works because frames are counted from
        // 1.
        var launched = new int[2];
        var removed = new int[2];
        var back = new int[2];
        for (var frame = 1; back.Any(f => f == 0); frame++)
        {
            Assert.True(frame < 200, "the colliders should have come back");
            for (var i = 0; i < 2; i++)
            {
                // Once it has landed the pit may take the ball away; it is done with.
                if (back[i] != 0) continue;
                var l = Balls.Launch(order[i]);
                var has = Balls.HasCollider(order[i]);
                if (l.launched && launched[i] == 0) launched[i] = frame;
                if (!l.launched) Assert.True(has, "a waiting ball keeps its collider");
                if (!has && removed[i] == 0) removed[i] = frame;
                // Having a collider counts as its return only after it was seen missing; otherwise
                // a waiting ball would pass at once.
                if (has && removed[i] != 0)
                {
                    back[i] = frame;
                    Assert.Equal(before[order[i]], LevelManager.EntityManager.GetComponent<PhysicsCollider>(order[i]).Value);
                    Assert.True(l.colliderReattached);
                    // The countdown runs on below zero after the launch, so -1 marks one second in
                    // flight.
                    Assert.True(l.launchTime <= -1f);
                }
            }
            host.Step();
        }
        for (var i = 0; i < 2; i++)
        {
            Assert.InRange(removed[i] - launched[i], 0, 1);
            // One second is 60 frames, with one frot either way for rounding.
            Assert.InRange(back[i] - launched[i], 59, 61);
        }
    }

    [Fact]
    public void A_launched_ball_grows_from_its_starting_scale_and_the_last_growing_frame_overshoots()
    {
        using var game = new GameHarness();
        var host = ShortLevel(game, balls: 1, interval: 0);
        var em = LevelManager.EntityManager;
        var ball = Balls.All().Single();
        var start = em.GetComponent<BallData>(ball).startingScale;
        // Makes the present scale differ from the starting scale, so growth from the wrong one
        // would show in the first frame.
        em.SetComponent(ball, new NonUniformScale { Value = new Vector3(0.1f) });
        Assert.True(host.RunUntil(() => Balls.Query(ComponentType.ReadOnly<LaunchData>()).Length > 0, 600));
        Assert.True(Balls.Launch(ball).launched);
        var target = Balls.Launch(ball).randomScale;
        // Growth starts from the starting scale, whatever the ball's scale is now.
        Assert.Equal(start + (new Vector3(target) - start) * Frame, Balls.Scale(ball), new Vec3Near(1e-4f));

        var grown = new List<float>();
        // Growth takes about 60 frames; the rest show that the scale then stands still.
        for (var i = 0; i < 70; i++)
        {
            host.Step();
            grown.Add(Balls.Scale(ball).X);
        }
        // Growth is linear over a scaleUpTime of one second, so each frame adds the whole
        // difference times the frame time.
        var perFrame = (target - start.X) * Frame;
        // FindIndex gives -1 when the target is never passed, and the next assertion catches that
        // too.
        var last = grown.FindIndex(s => s > target);
        Assert.True(last > 50, $"growth should last about a second, ended after {last} frames");
        for (var i = 1; i <= last; i++) Assert.Equal(perFrame, grown[i] - grown[i - 1], 1e-4f);
        // The last step is not clamped to the target, so it ends above it by at most one frame's
        // growth.
        Assert.InRange(grown[last], target + 1e-6f, target + perFrame + 1e-4f);
        Assert.All(grown.Skip(last), s => Assert.Equal(grown[last], s));
        Assert.True(Balls.Launch(ball).timeSinceLaunch > Balls.Launch(ball).scaleUpTime);
    }

    sealed class Vec3Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors that differ slightly can count as equal, and equal values must share a hash, so
        /// the hash is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/*
 * Drives the fan along a bare straight track into gates and pickups and checks what they do to the
 * ball count, the capacity and the scene. Each test places its objects at known distances, steers
 * with the follower's sideOffset, and stops a few units past an object, so that a second trigger
 * would already have shown. Starting with 10 balls makes each outcome readable from the count
 * alone. Log lines such as Gate and Enlarge are counted to prove that an effect ran once.
 */
using Updraft.Engine.Particles;

namespace Updraft.Game.Tests.Level;

/// <summary>Gates and pickups taken the real way: the fan drives through their trigger volumes.</summary>
public class PickupTriggerTests
{
    // The gate pair's gates stand 1.9 either side of the track; the fan is narrow enough to take one.
    const float LeftLane = -1.9f;

    /// <summary>
    /// Looked up on each use, so it follows the current level; it can be used only once a level has
    /// its fan.
    /// </summary>
    static Fan Fan => LevelManager.Instance!.fan!;

    /// <summary>
    /// Both pairs and sides are told apart by name: the gate carries the side and its parent the
    /// name given in the scene. Single fails if the pair is missing or placed twice.
    /// </summary>
    static GatePickup Gate(string pair, string side) =>
        Runtime.Current.FindAll<GatePickup>().Single(g => g.SceneObject.Parent!.Name == pair && g.SceneObject.Name == side);

    /// <summary>Starts play in the lane and drives until the fan has gone <paramref name="distance"/> along the track.</summary>
    static void DriveTo(HeadlessHost host, float distance, float lane)
    {
        host.Tap();
        // Set after the tap, when play has begun; an object must stand far enough ahead for the
        // fan to be in its lane.
        Fan.pathFollower!.sideOffset = lane;
        Assert.True(host.RunUntil(() => Fan.pathFollower!.distanceTravelled >= distance, 600));
    }

    [Fact]
    public void Taking_the_left_gate_applies_it_once_greys_the_right_and_switches_its_collider_off()
    {
        using var game = new GameHarness();
        // The two gates give different counts, 10 + 7 = 17 or 10 * 3 = 30, so the result tells
        // which one was taken.
        LevelScene.Edit(game, 1, s => s.Bare().StraightTrack(40).Manager("unitsToSpawn", 10)
            .GatePair("Pair", 8, new Operation(OperationType.Addition, 7), new Operation(OperationType.Multiplication, 3)));
        var host = game.StartLevel();
        var left = Gate("Pair", "Left");
        var right = Gate("Pair", "Right");

        host.Tap();
        Fan.pathFollower!.sideOffset = LeftLane;
        // Stops at the frame that logs the gate, because the burst has to be seen while it still
        // plays.
        Assert.True(game.RunUntilLogged("Gate"));
        Assert.True(left.gatePS!.isPlaying);
        Assert.False(right.gatePS!.isPlaying);
        // The gates stand at 8, so by 12 the fan has had time to touch either one again.
        Assert.True(host.RunUntil(() => Fan.pathFollower!.distanceTravelled >= 12, 600));

        Assert.Single(game.Info, l => l == "Gate");
        Assert.Equal(17, LevelHarness.BallsOnFan);
        Assert.Equal("17", LevelManager.Instance!.uiManager!.balls!.text);
        Assert.False(left.mesh!.SceneObject.ActiveSelf);
        // The two gates end up as opposites: the taken one loses its mesh but keeps its collider,
        // and the other stays visible without one.
        Assert.True(left.col!.Enabled);
        Assert.False(right.col!.Enabled);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), right.mesh!.material.GetColor("_COLOR_B"));
        Assert.True(right.mesh.SceneObject.ActiveSelf);
        // The text is a sprite tag for the operation followed by the number: sprite 2 for
        // multiplication, sprite 0 for addition.
        Assert.Equal("<sprite=2>3", right.operation_Text!.text);
        Assert.Equal("<sprite=0>7", left.operation_Text!.text);
    }

    [Fact]
    public void Driving_between_the_gates_of_a_pair_takes_only_one_of_them()
    {
        using var game = new GameHarness();
        LevelScene.Edit(game, 1, s => s.Bare().StraightTrack(40).Manager("unitsToSpawn", 10)
            .GatePair("Pair", 8, new Operation(OperationType.Addition, 7), new Operation(OperationType.Multiplication, 3)));
        var host = game.StartLevel();
        var gates = new[] { Gate("Pair", "Left"), Gate("Pair", "Right") };

        // In the middle lane the fan overlaps both gates from the same frame on.
        DriveTo(host, 12, 0);

        Assert.Single(game.Info, l => l == "Gate");
        // Which gate wins is left open, so the expected count is worked out from the one whose
        // mesh has gone.
        var taken = Assert.Single(gates, g => !g.mesh!.SceneObject.ActiveSelf);
        var other = taken.otherGateOfPair!;
        Assert.False(other.col!.Enabled);
        Assert.True(other.mesh!.SceneObject.ActiveSelf);
        // Gives 17 for the addition and 30 for the multiplication; taking both would give 51 or
        // 37.
        Assert.Equal((int)taken.gateOperation.Result(10), LevelHarness.BallsOnFan);
    }

    [Fact]
    public void A_fan_with_two_colliders_in_a_volume_takes_a_gate_and_a_pickup_once_each()
    {
        using var game = new GameHarness();
        LevelScene.Edit(game, 1, s => s.Bare().StraightTrack(40).Manager("unitsToSpawn", 10)
            .Manager("startingCapacity", 100).Manager("capacityChangeFactor", 0.5f)
            .GatePair("Pair", 8, new Operation(OperationType.Addition, 7), new Operation(OperationType.Addition, 7))
            .Place("Enlarger", "enlarger", 16, LeftLane, 1.2f));
        var host = game.StartLevel();
        var first = Fan.GetComponent<TriggerVolume>()!;
        // The second volume shares the centre but is a tenth smaller, so it reaches an object
        // slightly later and brings a contact of its own.
        var second = Fan.SceneObject.AddComponent<TriggerVolume>();
        second.center = first.center;
        second.size = first.size * 0.9f;

        DriveTo(host, 22, LeftLane);

        Assert.Single(game.Info, l => l == "Gate");
        // A gate taken twice would give 24 balls instead of 17.
        Assert.Equal(17, LevelHarness.BallsOnFan);
        Assert.Single(game.Info, l => l == "Enlarge");
        // One enlargement by the factor 0.5 makes 100 into 150; a second would raise it further.
        Assert.Equal(150, Fan.currentCapacity);
        Assert.Empty(Runtime.Current.FindAll<FanPickup>());
    }

    /// <summary>
    /// OG changes capacity: 100 * 1.5 = 150, then 150 * 0.5 = 75. OnlyGate changes nothing. NoGate
    /// changes balls instead: the enlarger's ballDelta of 5 makes 10 into 15, and the shrinker
    /// takes one, leaving 14.
    /// </summary>
    [Theory]
    [InlineData(AB_Version.OG, 150, 75, 10, 10)]
    [InlineData(AB_Version.OnlyGate, 100, 100, 10, 10)]
    [InlineData(AB_Version.NoGate, 100, 100, 15, 14)]
    public void Pickups_act_by_the_gameplay_variant_and_always_vanish(AB_Version variant, int capacityAfterEnlarger, int capacityAfterShrinker,
        int ballsAfterEnlarger, int ballsAfterShrinker)
    {
        using var game = new GameHarness();
        LevelScene.Edit(game, 1, s => s.Bare().StraightTrack(40).Manager("unitsToSpawn", 10)
            .Manager("startingCapacity", 100).Manager("capacityChangeFactor", 0.5f)
            .Place("Enlarger", "enlarger", 8, 0, 1.2f, ("", "FanPickup", new() { ["ballDelta"] = 5 }))
            .Place("Shrinker", "shrinker", 16, 0, 1.2f));
        var host = game.StartLevel();
        var ab = ABManager.Instance!;
        // The variant is forced before play starts, so it is in place when the first pickup is
        // reached.
        ab.useCustomABVersion = true;
        ab.ab_Version = variant;
        var og = variant == AB_Version.OG;

        // Stops between the enlarger at 8 and the shrinker at 16, so each effect is checked by
        // itself.
        DriveTo(host, 12, 0);
        Assert.Empty(Runtime.Current.FindAll<FanPickup>());
        Assert.Equal(capacityAfterEnlarger, Fan.currentCapacity);
        Assert.Equal(ballsAfterEnlarger, LevelHarness.BallsOnFan);

        Assert.True(host.RunUntil(() => Fan.pathFollower!.distanceTravelled >= 20, 600));
        Assert.Empty(Runtime.Current.FindAll<FanShrinkerPickup>());
        Assert.Equal(capacityAfterShrinker, Fan.currentCapacity);
        Assert.Equal(ballsAfterShrinker, LevelHarness.BallsOnFan);
        Assert.Equal(og ? 1 : 0, game.Info.Count(l => l == "Enlarge"));
        Assert.Equal(og ? 1 : 0, game.Info.Count(l => l == "Shrink"));
        // The display must show the final capacity in the variants that leave it alone as well.
        Assert.Equal(capacityAfterShrinker.ToString(), LevelManager.Instance!.uiManager!.ballCapacity!.text);
    }
    [Fact]
    public void A_pickups_burst_waits_unseen_until_it_is_taken_then_plays_once_where_it_stood()
    {
        using var game = new GameHarness();
        LevelScene.Edit(game, 1, s => s.Bare().StraightTrack(40).Manager("unitsToSpawn", 10)
            .Manager("startingCapacity", 100).Manager("capacityChangeFactor", 0.5f)
            .Place("Enlarger", "enlarger", 8, 0, 1.2f)
            .Place("Shrinker", "shrinker", 16, 0, 1.2f));
        var host = game.StartLevel();
        // Found by object name before the drive, so the same two effects can be followed after
        // their pickups have gone.
        ParticleEffect Burst(string name) => Runtime.Current.FindAll<ParticleEffect>().Single(e => e.SceneObject.Name == name);
        var (blue, red) = (Burst("Burst"), Burst("BurstRed"));
        // Noted now, because the pickup no longer exists when its burst is checked.
        var enlargerAt = Runtime.Current.FindAll<FanPickup>().Single().Transform.Position;
        Assert.All(new[] { blue, red }, e => Assert.False(e.isPlaying || e.IsAlive));

        host.Tap();
        Assert.True(host.RunUntil(() => !Runtime.Current.FindAll<FanPickup>().Any(), 600));
        Assert.True(blue.isPlaying);
        // All the particles come out at once, so in the frame of the pickup none is missing yet.
        Assert.Equal(blue.burstCount, blue.particleCount);
        Assert.Equal(enlargerAt, blue.Transform.Position);
        Assert.False(red.IsAlive);

        // Played out, it stays with the level, empty, rather than going.
        host.Run(60);
        Assert.False(blue.IsAlive);
        Assert.False(blue.SceneObject.IsDestroyed);
        Assert.True(host.RunUntil(() => !Runtime.Current.FindAll<FanShrinkerPickup>().Any(), 600));
        Assert.Equal(red.burstCount, red.particleCount);
        // Taking the shrinker must play only the red burst and not start the blue one again.
        Assert.False(blue.IsAlive);
    }
}

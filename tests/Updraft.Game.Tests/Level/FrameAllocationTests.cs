using Updraft.Engine.Physics;
using EntityWorld = Updraft.Engine.Entities.World;

namespace Updraft.Game.Tests.Level;

/// <summary>
/// Levels played from the start panel to the end of the track and on through the closing sequence (launch, pour,
/// pit zones) to the level's end, measured frame by frame: what our layers allocate on the main thread, told apart
/// from what the physics engine's own step and calls allocate (its storage grows as contacts come and go). No frame
/// may allocate anything of ours: not the first tap's nor a gate's, which bring new balls, nor those that remove or
/// drop balls, nor a pickup's, which reshapes the container and plays its burst, nor the frames after them, where
/// the new bodies and shapes reach the physics engine; nor the closing sequence's, those that write a log line (the
/// pit's zones) and the level's end, with its SDK records and its stored level.
/// </summary>
public class FrameAllocationTests
{
    sealed class Measured
    {
        public readonly List<string> Offenders = [];
        public int NewBallFrames, FewerBallFrames, ReshapedFrames;
    }

    /// <summary>Steps the level until <paramref name="done"/>, noting every frame that allocated anything of ours.</summary>
    static Measured Play(HeadlessHost host, Func<int, InputFrame> input, Func<bool> done, ref int frames)
    {
        var level = LevelManager.Instance!;
        var physics = EntityWorld.Default!.GetExistingSystem<BuildPhysicsWorld>()!.PhysicsWorld;
        var measured = new Measured();
        for (var start = frames; frames - start < 60 * 120 && !done(); frames++)
        {
            int entities = EntityWorld.Default!.EntityManager.EntityCount, capacity = level.fan!.currentCapacity;
            var engineBefore = physics.EngineAllocatedBytes;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(input(frames));
            var ours = GC.GetAllocatedBytesForCurrentThread() - before - (physics.EngineAllocatedBytes - engineBefore);
            var now = EntityWorld.Default.EntityManager.EntityCount;
            var reshaped = level.fan.currentCapacity != capacity;
            if (now > entities) measured.NewBallFrames++;
            if (now < entities) measured.FewerBallFrames++;
            if (reshaped) measured.ReshapedFrames++;
            if (ours > 0)
                measured.Offenders.Add($"frame {frames}: {ours} B" + (now > entities ? " (new balls)" : now < entities ? " (fewer balls)" : "") + (reshaped ? " (capacity changed)" : ""));
        }
        return measured;
    }

    static void AssertNone(Measured measured, string part) =>
        Assert.True(measured.Offenders.Count == 0, $"{measured.Offenders.Count} {part} frames allocated:\n" + string.Join("\n", measured.Offenders.Take(40)));

    [Fact]
    public void No_frame_of_a_ride_and_its_closing_allocates_anything_of_ours()
    {
        using var game = new GameHarness();
        var host = game.StartLevel();
        var level = LevelManager.Instance!;
        var bot = new AutoplayBot();
        var frames = 0;
        // The test's own sink keeps every line: room made now, so a line's cost is the game's alone.
        game.Lines.Capacity = Math.Max(game.Lines.Capacity, 4096);

        var ride = Play(host, bot.Next, () => level.fan!.pathFollower!.pathCompleted, ref frames);
        Assert.True(level.fan!.pathFollower!.pathCompleted, "the ride never ended");
        var closing = Play(host, bot.Next, () => level.levelEnd, ref frames);
        Assert.True(level.levelEnd, "the level never ended");

        // The ride measured the frames that used to allocate: the first tap and two gates bring balls, a pickup reshapes.
        Assert.True(ride.NewBallFrames >= 3, $"only {ride.NewBallFrames} frames brought new balls");
        Assert.True(ride.ReshapedFrames >= 1, "no pickup changed the container");
        AssertNone(ride, "ride");
        AssertNone(closing, "closing");
    }

    [Fact]
    public async Task With_the_studio_recording_every_call_no_frame_allocates_anything_of_ours_either()
    {
        // A player who consented, in a run whose studio takes the events (a studio in the test's process):
        // the level's start, its pickups' first use of the variant (an exposure) and its completion go to the
        // recorder from game frames; the writer and the uploader work on their own threads.
        var studio = new Studio.FakeStudio
        {
            Key = Updraft.Services.Studio.StudioSettings.DefaultIngestKey,
            Config = new([new("gameplay_variant", "alloc", true, 1.0, [new("OG", "OG", 1)])], new Dictionary<string, string>(), new Dictionary<string, string>()),
        };
        using var game = new GameHarness();
        Studio.GameStudioTests.Consented(game);
        var host = game.StartLevel(configure: Studio.GameStudioTests.To(studio, game));
        Assert.True(Studio.GameStudioTests.UntilVariant(host, "OG"));
        var level = LevelManager.Instance!;
        var bot = new AutoplayBot();
        var frames = 0;
        game.Lines.Capacity = Math.Max(game.Lines.Capacity, 4096);

        var ride = Play(host, bot.Next, () => level.fan!.pathFollower!.pathCompleted, ref frames);
        var closing = Play(host, bot.Next, () => level.levelEnd, ref frames);
        Assert.True(level.levelEnd, "the level never ended");
        Assert.True(ride.ReshapedFrames >= 1, "no pickup used the variant");
        AssertNone(ride, "ride");
        AssertNone(closing, "closing");

        await QuilloSDK.StudioLink.Session!.FlushAsync();
        var names = studio.Stored.Values.Select(e => e.Name).ToList();
        Assert.Contains("exposure", names);
        var complete = Assert.Single(studio.Stored.Values, e => e.Name == "level_complete");
        Assert.True((int)complete.Params!["balls"]! > 0 && (int)complete.Params["multiplier"]! >= 1 && (double)complete.Params["seconds"]! > 5, complete.Params.ToJsonString());
    }

    [Fact]
    public void A_level_that_removes_drops_and_shrinks_allocates_nothing_of_ours_either()
    {
        using var game = new GameHarness();
        // Both gates of a pair alike, so the middle lane meets each operation: 20 - 5 = 15, × 4 = 60 of which 20 are
        // dropped, the container halved (more dropped), ÷ 2, an enlarger, + 30 (more dropped); dropped balls leave
        // 3 s later, in batches.
        LevelScene.Edit(game, 1, s => s.Bare().StraightTrack(60).Manager("unitsToSpawn", 20)
            .Manager("startingCapacity", 40).Manager("capacityChangeFactor", 0.5f)
            .GatePair("P1", 8, new Operation(OperationType.Subtraction, 5), new Operation(OperationType.Subtraction, 5))
            .GatePair("P2", 16, new Operation(OperationType.Multiplication, 4), new Operation(OperationType.Multiplication, 4))
            .Place("Shrinker", "shrinker", 24, 0, 1.2f)
            .GatePair("P3", 32, new Operation(OperationType.Division, 2), new Operation(OperationType.Division, 2))
            .Place("Enlarger", "enlarger", 40, 0, 1.2f)
            .GatePair("P4", 48, new Operation(OperationType.Addition, 30), new Operation(OperationType.Addition, 30)));
        var host = game.StartLevel();
        var level = LevelManager.Instance!;
        var frames = 0;
        game.Lines.Capacity = Math.Max(game.Lines.Capacity, 4096);

        // A tap, then hands off: the fan keeps to the middle lane.
        static InputFrame Tap(int frame) => frame switch
        {
            0 => new InputFrame { Pressed = true, Held = true, X = 540, Y = 960, ScreenWidth = 1080, ScreenHeight = 1920 },
            1 => new InputFrame { Released = true, X = 540, Y = 960, ScreenWidth = 1080, ScreenHeight = 1920 },
            _ => default,
        };
        var played = Play(host, Tap, () => level.levelEnd, ref frames);
        Assert.True(level.levelEnd, "the level never ended");

        Assert.True(played.NewBallFrames >= 3, $"only {played.NewBallFrames} frames brought new balls");
        Assert.True(played.FewerBallFrames >= 4, $"only {played.FewerBallFrames} frames removed balls");
        Assert.True(played.ReshapedFrames >= 2, $"only {played.ReshapedFrames} frames changed the container");
        AssertNone(played, "");
    }
}

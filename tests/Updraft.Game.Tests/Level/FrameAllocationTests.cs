using Updraft.Engine.Physics;
using EntityWorld = Updraft.Engine.Entities.World;

namespace Updraft.Game.Tests.Level;

/// <summary>
/// The first level under the built-in player, start panel to the end of the track and on through the
/// closing sequence (launch, pour, pit zones) to the level's end, measured frame by frame: what our layers
/// allocate on the main thread, told apart from what the physics engine's own step and calls allocate (its storage
/// grows as contacts come and go). No frame may allocate anything of ours: not the first tap's nor a gate's, which
/// bring new balls, nor a pickup's, which reshapes the container and plays its burst, nor the frames after them,
/// where the new bodies and shapes reach the physics engine; nor the closing sequence's, those that write a log line
/// (the pit's zones) and the level's end, with its SDK records and its stored level.
/// </summary>
public class FrameAllocationTests
{
    [Fact]
    public void No_frame_of_a_ride_and_its_closing_allocates_anything_of_ours()
    {
        using var game = new GameHarness();
        var host = game.StartLevel();
        var level = LevelManager.Instance!;
        var physics = EntityWorld.Default!.GetExistingSystem<BuildPhysicsWorld>()!.PhysicsWorld;
        var bot = new AutoplayBot();
        int frames = 0, newBallFrames = 0, reshapedFrames = 0;
        // The test's own sink keeps every line: room made now, so a line's cost is the game's alone.
        game.Lines.Capacity = Math.Max(game.Lines.Capacity, 4096);

        List<string> Play(Func<bool> done)
        {
            var offenders = new List<string>();
            for (var start = frames; frames - start < 60 * 120 && !done(); frames++)
            {
                int entities = EntityWorld.Default!.EntityManager.EntityCount, capacity = level.fan!.currentCapacity;
                var engineBefore = physics.EngineAllocatedBytes;
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(bot.Next(frames));
                var ours = GC.GetAllocatedBytesForCurrentThread() - before - (physics.EngineAllocatedBytes - engineBefore);
                var newBalls = EntityWorld.Default.EntityManager.EntityCount > entities;
                var reshaped = level.fan.currentCapacity != capacity;
                if (newBalls) newBallFrames++;
                if (reshaped) reshapedFrames++;
                if (ours > 0) offenders.Add($"frame {frames}: {ours} B" + (newBalls ? " (new balls)" : "") + (reshaped ? " (capacity changed)" : ""));
            }
            return offenders;
        }

        var ride = Play(() => level.fan!.pathFollower!.pathCompleted);
        Assert.True(level.fan!.pathFollower!.pathCompleted, "the ride never ended");
        var closing = Play(() => level.levelEnd);
        Assert.True(level.levelEnd, "the level never ended");

        // The ride measured the frames that used to allocate: the first tap and two gates bring balls, a pickup reshapes.
        Assert.True(newBallFrames >= 3, $"only {newBallFrames} frames brought new balls");
        Assert.True(reshapedFrames >= 1, "no pickup changed the container");
        Assert.True(ride.Count == 0, $"{ride.Count} ride frames allocated:\n" + string.Join("\n", ride.Take(40)));
        Assert.True(closing.Count == 0, $"{closing.Count} closing frames allocated:\n" + string.Join("\n", closing.Take(40)));
    }
}

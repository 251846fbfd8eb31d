using Updraft.Engine.Physics;
using EntityWorld = Updraft.Engine.Entities.World;

namespace Updraft.Game.Tests.Level;

/// <summary>
/// The first level under the built-in player, start panel to the end of the track and on through the
/// closing sequence (launch, pour, pit zones) to the level's end, measured frame by frame: what our layers
/// allocate on the main thread, told apart from what the physics engine's own step and calls allocate (its storage
/// grows as contacts come and go). Only frames that bring new balls into the world (the first tap, a gate) or reshape
/// the container (a pickup) may allocate, and so may the frame after one, where the new bodies and shapes reach the
/// physics engine; every other frame must allocate nothing: the closing sequence's, those that write a log line
/// (the pit's zones) and the level's end, with its SDK records and its stored level.
/// </summary>
public class FrameAllocationTests
{
    [Fact]
    public void Steady_frames_of_a_ride_and_its_closing_allocate_nothing_of_ours()
    {
        using var game = new GameHarness();
        var host = game.StartLevel();
        var level = LevelManager.Instance!;
        var physics = EntityWorld.Default!.GetExistingSystem<BuildPhysicsWorld>()!.PhysicsWorld;
        var framesSinceEvent = int.MaxValue - 1;
        var bot = new AutoplayBot();
        var frames = 0;
        // The test's own sink keeps every line: room made now, so a line's cost is the game's alone.
        game.Lines.Capacity = Math.Max(game.Lines.Capacity, 4096);

        (int steady, List<string> offenders) Play(Func<bool> done)
        {
            var offenders = new List<string>();
            int steady = 0, start = frames;
            for (; frames - start < 60 * 120 && !done(); frames++)
            {
                int entities = EntityWorld.Default!.EntityManager.EntityCount, capacity = level.fan!.currentCapacity;
                var engineBefore = physics.EngineAllocatedBytes;
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(bot.Next(frames));
                var ours = GC.GetAllocatedBytesForCurrentThread() - before - (physics.EngineAllocatedBytes - engineBefore);
                var eventNow = EntityWorld.Default.EntityManager.EntityCount > entities
                    || level.fan.currentCapacity != capacity;
                var eventFrame = eventNow || framesSinceEvent < 1;
                framesSinceEvent = eventNow ? 0 : framesSinceEvent + 1;
                if (eventFrame) continue;
                steady++;
                if (ours > 0) offenders.Add($"frame {frames}: {ours} B");
            }
            return (steady, offenders);
        }

        var rideStart = frames;
        var ride = Play(() => level.fan!.pathFollower!.pathCompleted);
        Assert.True(level.fan!.pathFollower!.pathCompleted, "the ride never ended");
        var closingStart = frames;
        var closing = Play(() => level.levelEnd);
        Assert.True(level.levelEnd, "the level never ended");

        Assert.True(ride.steady > (closingStart - rideStart) * 3 / 4, $"only {ride.steady} of {closingStart - rideStart} ride frames were steady");
        Assert.True(closing.steady > (frames - closingStart) * 4 / 5, $"only {closing.steady} of {frames - closingStart} closing frames were steady");
        Assert.True(ride.offenders.Count == 0, $"{ride.offenders.Count} of {ride.steady} steady ride frames allocated:\n" + string.Join("\n", ride.offenders.Take(40)));
        Assert.True(closing.offenders.Count == 0, $"{closing.offenders.Count} of {closing.steady} steady closing frames allocated:\n" + string.Join("\n", closing.offenders.Take(40)));
    }
}

using Updraft.Engine.Physics;
using EntityWorld = Updraft.Engine.Entities.World;

namespace Updraft.Game.Tests.Level;

/// <summary>
/// The first level under the built-in player, start panel to the end of the track and on through the
/// closing sequence (launch, pour, pit zones) to the level's end, measured frame by frame: what our layers
/// allocate on the main thread, told apart from what the physics engine's own step and calls allocate (its storage
/// grows as contacts come and go). Only frames that record an SDK call, write a log line or bring new balls into
/// the world (the first tap, a gate) may allocate, and so may the two frames after one, where the new bodies reach
/// the physics engine; every other frame, the closing sequence's included, must allocate nothing.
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

        (int steady, List<string> offenders) Play(Func<bool> done)
        {
            var offenders = new List<string>();
            int steady = 0, start = frames;
            for (; frames - start < 60 * 120 && !done(); frames++)
            {
                int records = EventLog.Current.Count, lines = game.Lines.Count, entities = EntityWorld.Default!.EntityManager.EntityCount;
                var engineBefore = physics.EngineAllocatedBytes;
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step(bot.Next(frames));
                var ours = GC.GetAllocatedBytesForCurrentThread() - before - (physics.EngineAllocatedBytes - engineBefore);
                var eventNow = EventLog.Current.Count != records || game.Lines.Count != lines || EntityWorld.Default.EntityManager.EntityCount > entities;
                var eventFrame = eventNow || framesSinceEvent < 2;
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

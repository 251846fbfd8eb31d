using Updraft.Engine;
using Updraft.Engine.Physics;
using Updraft.Engine.Storage;
using EntityWorld = Updraft.Engine.Entities.World;

namespace Updraft.Game.Tests.Level;

/// <summary>
/// The first level's ride under the built-in player, start panel to the end of the track, measured frame by frame: what our layers allocate on the main
/// thread, told apart from what the physics engine's own step allocates (its storage grows as contacts come
/// and go). Frames that record an SDK call, write a log line, make or destroy scene objects or change the number of balls
/// are events, and so are the two frames after one, where its consequences land (a pickup's new container size
/// reaches the entity world, then the physics engine), not the steady frame; every other frame must allocate nothing.
/// </summary>
public class FrameAllocationTests
{
    [Fact]
    public void Steady_frames_of_a_ride_allocate_nothing_of_ours()
    {
        using var game = new GameHarness();
        var host = game.StartLevel();
        var level = LevelManager.Instance!;
        var physics = EntityWorld.Default!.GetExistingSystem<BuildPhysicsWorld>()!.PhysicsWorld;
        long stepStart = 0, engineBytes = 0, registered = physics.Spheres.EngineBytes;
        physics.Engine.PreStep += _ => stepStart = GC.GetAllocatedBytesForCurrentThread();
        physics.Engine.PostStep += _ =>
        {
            // The engine's contact stores for new sphere pairs are made just before its step events.
            engineBytes += GC.GetAllocatedBytesForCurrentThread() - stepStart + physics.Spheres.EngineBytes - registered;
            registered = physics.Spheres.EngineBytes;
        };
        int framesSinceEvent = int.MaxValue - 1;
        var bot = new AutoplayBot();
        var offenders = new List<string>();
        int steady = 0, frames = 0;

        // The ride: from the first tap to the end of the track.
        for (; frames < 60 * 120 && !level.fan!.pathFollower!.pathCompleted; frames++)
        {
            int records = EventLog.Current.Count, lines = game.Lines.Count, components = game.App!.Runtime.ComponentCount;
            int balls = LevelHarness.BallsOnFan;
            engineBytes = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(bot.Next(frames));
            var ours = GC.GetAllocatedBytesForCurrentThread() - before - engineBytes;
            bool eventNow = EventLog.Current.Count != records || game.Lines.Count != lines || game.App.Runtime.ComponentCount != components
                || balls != LevelHarness.BallsOnFan;
            bool eventFrame = eventNow || framesSinceEvent < 2;
            framesSinceEvent = eventNow ? 0 : framesSinceEvent + 1;
            if (eventFrame) continue;
            steady++;
            if (ours > 0) offenders.Add($"frame {frames}: {ours} B");
        }

        Assert.True(level.fan!.pathFollower!.pathCompleted, "the ride never ended");
        Assert.True(steady > frames * 3 / 4, $"only {steady} of {frames} frames were steady");
        Assert.True(offenders.Count == 0, $"{offenders.Count} of {steady} steady frames allocated:\n" + string.Join("\n", offenders.Take(40)));
    }
}

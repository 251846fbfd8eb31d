using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;
using Updraft.Game;
using Updraft.Game.BallWorld;
using EntityWorld = Updraft.Engine.Entities.World;

namespace Updraft.Bench;

/// <summary>
/// <c>--game --balls N [--frames F] [--warmup W]</c>: the first level with N balls under the autoplay bot,
/// headless. Measures the whole frame during the ride and through the closing sequence (from the end of the
/// track: the launch, growth, landing, completion), and for each measured frame the bare physics engine stepping a copy of the same bodies.
/// </summary>
static class GameBench
{
    /// <summary>
    /// 36,000 frames, a bound that keeps a level which never finishes from running the bench
    /// forever.
    /// </summary>
    const int MaxFrames = 60 * 60 * 10;

    public static int Run(BenchOptions options)
    {
        Console.WriteLine(Run(options.Balls, options.Frames, options.WarmupFrames));
        return 0;
    }

    static string Run(int balls, int frames, int warmup)
    {
        using var level = new GameLevel(balls);
        using var app = level.Boot();
        using var bare = new GameBareWorld();
        var run = new GameRun(app, bare);

        if (!run.Until(() => LevelManager.Instance is { gamePlayStarted: true }, 2000))
            throw new InvalidOperationException("the level never started");
        var manager = LevelManager.Instance!;
        run.Until(() => false, warmup);

        var ride = new GamePhase("ride");
        run.Until(() => manager.fan!.pathFollower!.pathCompleted, frames, ride);
        var rideBalls = bare.Balls;

        // Every closing frame is measured: from the end of the track (the pit camera's move, the launch, the pour)
        // to the level's end.
        if (!run.Until(() => manager.fan!.pathFollower!.pathCompleted, MaxFrames))
            throw new InvalidOperationException("the ride never ended");
        var launch = new GamePhase("launch");
        var launchBalls = run.BallCount();
        run.Until(() => manager.levelEnd, MaxFrames, launch);

        return ToJsonLine(balls, rideBalls, launchBalls, ride, launch, run.SystemsSeen);
    }

    static string ToJsonLine(int balls, int rideBalls, int launchBalls, GamePhase ride, GamePhase launch, IEnumerable<string> systems)
    {
        using var stream = new MemoryStream();
        // The writer's block closes before the stream is read, because disposing it flushes the
        // last buffered bytes.
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("mode", "game");
            json.WriteNumber("balls", balls);
            json.WriteNumber("ride_balls", rideBalls);
            // The ride's keys have no prefix and the closing sequence's start with "launch_", so
            // the same Write serves both without duplicate keys.
            ride.Write(json, "");
            json.WriteNumber("peak_rss_mb", Math.Round(PeakRssMegabytes(), 1));
            json.WriteNumber("launch_balls", launchBalls);
            launch.Write(json, "launch_");
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    static double PeakRssMegabytes()
    {
        // Linux gives the peak resident size in kB: "VmHWM: 204800 kB" splits into three parts,
        // and the second yields 200 MB. Without such a line the current working set is reported
        // instead.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return Environment.WorkingSet / (1024.0 * 1024.0);
    }
}

/// <summary>The game's frames under the bot, in the frame loop, with the bare engine's step on a copy after each.</summary>
sealed class GameRun
{
    readonly FrameLoop loop;
    readonly GameBareWorld bare;
    readonly PhysicsWorld physics = EntityWorld.Default!.GetExistingSystem<BuildPhysicsWorld>()!.PhysicsWorld;
    readonly EntityWorld world = EntityWorld.Default!;
    readonly EntityQuery ballQuery = EntityWorld.Default!.EntityManager.CreateEntityQuery(ComponentType.ReadOnly<BallData>());
    GamePhase? phase;
    long engineBefore;

    public GameRun(App app, GameBareWorld bare)
    {
        this.bare = bare;
        // The built-in player is part of the frame as the hosts run it.
        loop = new FrameLoop(app) { Input = new AutoplayBot() };
        loop.BeforeFrame = () => engineBefore = physics.EngineAllocatedBytes;
        loop.AfterFrame = AfterFrame;
    }

    public HashSet<string> SystemsSeen { get; } = [];

    public int BallCount() => ballQuery.CalculateEntityCount();

    /// <summary>Frames until the condition holds or <paramref name="maxFrames"/> ran, each timed into <paramref name="into"/> if given.</summary>
    public bool Until(Func<bool> condition, int maxFrames, GamePhase? into = null)
    {
        phase = into;
        return loop.RunUntil(condition, maxFrames);
    }

    /// <summary>After each game frame (timed by the loop): the bare step of the same bodies, both into the phase.</summary>
    void AfterFrame()
    {
        var frameMs = loop.Stats.LastFrameMs;
        // The engine's own share (its step, new sphere pairs, bodies and shapes) is reported apart from ours.
        var engineAllocated = physics.EngineAllocatedBytes - engineBefore;
        var allocated = loop.Stats.LastFrameBytes - engineAllocated;
        var steps = physics.StepsThisFrame;

        bare.CopyFrom(physics, world.EntityManager);
        var start = Stopwatch.GetTimestamp();
        bare.Step(steps);
        var bareMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (phase is null)
            return;
        phase.Add(frameMs, bareMs, allocated, engineAllocated, steps, bare.Balls);
        foreach (var system in world.SimulationGroup.Systems)
            if (system.Enabled)
            {
                var name = system.GetType().Name;
                SystemsSeen.Add(name);
                phase.AddSystem(name, system.LastUpdateTime.TotalMilliseconds);
            }
    }
}

/// <summary>What one stretch of measured frames gathered.</summary>
sealed class GamePhase(string name)
{
    readonly List<double> frameMs = [];
    readonly List<double> bareMs = [];
    readonly List<double> allocations = [];
    readonly Dictionary<string, List<double>> systemMs = [];
    long allocated;
    long engineAllocated;
    long mostAllocated;
    long steps;
    int maxBalls;

    public string Name { get; } = name;

    public void Add(double frame, double bare, long allocatedBytes, long engineBytes, int stepsTaken, int balls)
    {
        frameMs.Add(frame);
        bareMs.Add(bare);
        allocated += allocatedBytes;
        engineAllocated += engineBytes;
        mostAllocated = Math.Max(mostAllocated, allocatedBytes);
        allocations.Add(allocatedBytes);
        steps += stepsTaken;
        maxBalls = Math.Max(maxBalls, balls);
    }

    public void AddSystem(string system, double ms)
    {
        if (!systemMs.TryGetValue(system, out var list))
            systemMs[system] = list = [];
        list.Add(ms);
    }

    public void Write(Utf8JsonWriter json, string prefix)
    {
        // A phase may be empty, for instance when the track ends during warm-up. The zero checks
        // below then write 0, since the JSON writer rejects NaN and infinity.
        var frames = frameMs.Count;
        var frame = Median(frameMs);
        var bare = Median(bareMs);
        json.WriteNumber(prefix + "frames", frames);
        json.WriteNumber(prefix + "frame_ms_median", Math.Round(frame, 3));
        json.WriteNumber(prefix + "frame_ms_p95", Math.Round(Percentile(frameMs, 0.95), 3));
        json.WriteNumber(prefix + "bare_step_ms_median", Math.Round(bare, 3));
        json.WriteNumber(prefix + "ratio", bare > 0 ? Math.Round(frame / bare, 3) : 0);
        // Whole stretch: where the physics is light, fixed per-frame costs dominate the medians.
        json.WriteNumber(prefix + "frame_ms_total", Math.Round(frameMs.Sum(), 1));
        json.WriteNumber(prefix + "bare_step_ms_total", Math.Round(bareMs.Sum(), 1));
        // Can differ from the ratio of medians: frames of 2, 2 and 10 ms against 1, 1 and 8 ms
        // give 2 by medians but 1.4 by totals.
        json.WriteNumber(prefix + "ratio_of_totals", bareMs.Sum() > 0 ? Math.Round(frameMs.Sum() / bareMs.Sum(), 3) : 0);
        json.WriteNumber(prefix + "steps_per_frame", frames > 0 ? Math.Round(steps / (double)frames, 3) : 0);
        json.WriteNumber(prefix + "max_bare_balls", maxBalls);
        json.WriteNumber(prefix + "alloc_bytes_per_frame", frames > 0 ? Math.Round(allocated / (double)frames, 1) : 0);
        json.WriteNumber(prefix + "alloc_bytes_per_frame_median", Median(allocations));
        json.WriteNumber(prefix + "frames_allocating", allocations.Count(a => a > 0));
        json.WriteNumber(prefix + "alloc_bytes_max", mostAllocated);
        json.WriteNumber(prefix + "engine_alloc_bytes_per_frame", frames > 0 ? Math.Round(engineAllocated / (double)frames, 1) : 0);
        json.WriteStartObject(prefix + "system_ms_median");
        // Slowest system first.
        foreach (var (system, values) in systemMs.OrderByDescending(s => Median(s.Value)))
            json.WriteNumber(system, Math.Round(Median(values), 3));
        json.WriteEndObject();
    }

    static double Median(List<double> values) => Percentile(values, 0.5);

    static double Percentile(List<double> values, double fraction)
    {
        if (values.Count == 0) return 0;
        // Sorts into a new array, so the samples keep their recorded order.
        var sorted = values.Order().ToArray();
        // An even count has no middle value, so the two around it are averaged: 1, 2, 3, 10 gives
        // 2.5.
        if (fraction == 0.5 && sorted.Length % 2 == 0)
            return (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        // Takes a recorded sample without interpolating: for 0.95 of 10 values the index 9.5 is
        // cut to 9, the largest. The Min keeps a fraction of 1 inside the array.
        return sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
    }
}

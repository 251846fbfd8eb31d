using System.Diagnostics;
using Updraft.Engine.Entities;

namespace Updraft.Bench;

/// <summary>
/// Runs our whole world frame and the bare engine on the same heap in one process, in alternating blocks of
/// frames, so that machine noise falls on both sides alike.
/// </summary>
internal static class HeapComparison
{
    private const float FrameTime = 1f / 60f;
    private const int BlockFrames = 30;

    public static BenchResult Run(BenchOptions options)
    {
        var layout = new HeapLayout(options.Balls);
        using var ours = new EcsHeap(layout);
        using var bare = new BareHeap(layout);
        for (var i = 0; i < options.WarmupFrames; i++)
        {
            ours.Frame(FrameTime);
            bare.Frame(FrameTime);
        }

        var frame = new Samples(options.Frames);
        var bareFrame = new Samples(options.Frames);
        var systems = ours.World.SimulationGroup.Systems.ToDictionary(s => s, _ => new Samples(options.Frames));
        long ourAllocated = 0, frameAllocated = 0, bareAllocated = 0, stepOnMain = 0, stepStart = 0;
        // What the engine's step allocates on this thread, told apart by its step events.
        ours.Physics.Engine.PreStep += _ => stepStart = GC.GetAllocatedBytesForCurrentThread();
        ours.Physics.Engine.PostStep += _ => stepOnMain += GC.GetAllocatedBytesForCurrentThread() - stepStart;
        // The engine's own step time on each side: the two heaps drift apart (multithreaded stepping is not
        // repeatable), and this shows how much of the ratio is that drift rather than our layers.
        var engineStep = new Samples(options.Frames);
        var bareEngineStep = new Samples(options.Frames);
        long engineStart = 0, bareEngineStart = 0;
        ours.Physics.Engine.PreStep += _ => engineStart = Stopwatch.GetTimestamp();
        ours.Physics.Engine.PostStep += _ => engineStep.Add(Stopwatch.GetElapsedTime(engineStart).TotalMilliseconds);
        bare.World.PreStep += _ => bareEngineStart = Stopwatch.GetTimestamp();
        bare.World.PostStep += _ => bareEngineStep.Add(Stopwatch.GetElapsedTime(bareEngineStart).TotalMilliseconds);
        Action oursFrame = () => ours.Frame(FrameTime);
        Action bareFrameStep = () => bare.Frame(FrameTime);
        // Alternating blocks rather than single frames: each side keeps its heap warm in the caches within a
        // block, as a game running one world does, while machine noise still falls on both sides alike.
        for (var block = 0; block * BlockFrames < options.Frames; block++)
        {
            var frames = Math.Min(BlockFrames, options.Frames - block * BlockFrames);
            for (var side = 0; side < 2; side++)
            {
                var oursNow = (block + side) % 2 == 0;
                for (var i = 0; i < frames; i++)
                {
                    if (!oursNow)
                    {
                        bareAllocated += Measure(bareFrameStep, bareFrame, out _);
                        continue;
                    }
                    stepOnMain = 0;
                    frameAllocated += Measure(oursFrame, frame, out var onMain);
                    ourAllocated += onMain - stepOnMain;
                    foreach (var (system, samples) in systems)
                        samples.Add(system.LastUpdateTime.TotalMilliseconds);
                }
            }
        }

        return new BenchResult(
            options.Balls,
            options.Frames,
            frame.Median(),
            bareFrame.Median(),
            engineStep.Median(),
            bareEngineStep.Median(),
            ourAllocated / (double)options.Frames,
            (frameAllocated - ourAllocated) / (double)options.Frames,
            bareAllocated / (double)options.Frames,
            PeakRssMegabytes(),
            systems.Where(s => s.Key.Enabled).ToDictionary(s => s.Key.GetType().Name, s => s.Value.Median()));
    }

    /// <summary>
    /// Times one frame into <paramref name="samples"/> and returns what every thread allocated meanwhile;
    /// <paramref name="onThisThread"/> is the part allocated on this (the main) thread.
    /// </summary>
    private static long Measure(Action frame, Samples samples, out long onThisThread)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var beforeHere = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        frame();
        samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        onThisThread = GC.GetAllocatedBytesForCurrentThread() - beforeHere;
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    private static double PeakRssMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return Environment.WorkingSet / (1024.0 * 1024.0);
    }
}

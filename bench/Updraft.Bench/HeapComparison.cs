using System.Diagnostics;

namespace Updraft.Bench;

/// <summary>
/// Runs our whole world frame, the bare engine with the shipped settings and the bare engine with its own
/// defaults on the same heap in one process, in turns of blocks of frames, so that machine noise falls on
/// every side alike. The look of our heap and of the defaults' heap is sampled at the end of each block, where
/// the next side starts on cold caches whichever it is.
/// </summary>
static class HeapComparison
{
    const float FrameTime = 1f / 60f;
    const int BlockFrames = 30;
    const int Sides = 3;

    public static BenchResult Run(BenchOptions options)
    {
        var layout = new HeapLayout(options.Balls);
        using var ours = new EcsHeap(layout);
        using var bare = new BareHeap(layout, shipped: true);
        using var defaults = new BareHeap(layout, shipped: false);
        for (var i = 0; i < options.WarmupFrames; i++)
        {
            ours.Frame(FrameTime);
            bare.Frame(FrameTime);
            defaults.Frame(FrameTime);
        }

        var frame = new Samples(options.Frames);
        var bareFrame = new Samples(options.Frames);
        var defaultFrame = new Samples(options.Frames);
        var ourLook = new HeapLook(layout);
        var defaultLook = new HeapLook(layout);
        var ourStages = new StageSamples(options.Frames);
        var defaultStages = new StageSamples(options.Frames);
        ourStages.Watch(ours.Physics.Engine);
        defaultStages.Watch(defaults.World);
        var systems = ours.World.SimulationGroup.Systems.ToDictionary(s => s, _ => new Samples(options.Frames));
        long ourAllocated = 0, frameAllocated = 0, bareAllocated = 0, stepOnMain = 0, stepStart = 0;
        // What the engine's step allocates on this thread, told apart by its step events.
        ours.Physics.EngineStepping += () => stepStart = GC.GetAllocatedBytesForCurrentThread();
        ours.Physics.EngineStepped += () => stepOnMain += GC.GetAllocatedBytesForCurrentThread() - stepStart;
        // The engine's own step time on each side: the two heaps drift apart (multithreaded stepping is not
        // repeatable), and this shows how much of the ratio is that drift rather than our layers.
        var engineStep = new Samples(options.Frames);
        var bareEngineStep = new Samples(options.Frames);
        long engineStart = 0, bareEngineStart = 0;
        ours.Physics.EngineStepping += () => engineStart = Stopwatch.GetTimestamp();
        ours.Physics.EngineStepped += () => engineStep.Add(Stopwatch.GetElapsedTime(engineStart).TotalMilliseconds);
        bare.Stepping += () => bareEngineStart = Stopwatch.GetTimestamp();
        bare.Stepped += () => bareEngineStep.Add(Stopwatch.GetElapsedTime(bareEngineStart).TotalMilliseconds);
        Action oursFrame = () => ours.Frame(FrameTime);
        Action bareFrameStep = () => bare.Frame(FrameTime);
        Action defaultFrameStep = () => defaults.Frame(FrameTime);
        // Alternating blocks rather than single frames: each side keeps its heap warm in the caches within a
        // block, as a game running one world does, while machine noise still falls on both sides alike.
        for (var block = 0; block * BlockFrames < options.Frames; block++)
        {
            var frames = Math.Min(BlockFrames, options.Frames - block * BlockFrames);
            for (var turn = 0; turn < Sides; turn++)
            {
                var side = (block + turn) % Sides;
                ourStages.Recording = side == 0;
                defaultStages.Recording = side == 2;
                for (var i = 0; i < frames; i++)
                {
                    var look = i == frames - 1;
                    if (side == 1)
                    {
                        bareAllocated += Measure(bareFrameStep, bareFrame, out _);
                        continue;
                    }
                    if (side == 2)
                    {
                        Measure(defaultFrameStep, defaultFrame, out _);
                        if (look)
                            defaultLook.Sample(defaults.World);
                        continue;
                    }
                    stepOnMain = 0;
                    frameAllocated += Measure(oursFrame, frame, out var onMain);
                    ourAllocated += onMain - stepOnMain;
                    foreach (var (system, samples) in systems)
                        samples.Add(system.LastUpdateTime.TotalMilliseconds);
                    if (look)
                        ourLook.Sample(ours.Physics.Engine);
                }
            }
        }

        return new BenchResult(
            options.Balls,
            options.Frames,
            frame.Median(),
            bareFrame.Median(),
            defaultFrame.Median(),
            engineStep.Median(),
            bareEngineStep.Median(),
            ourAllocated / (double)options.Frames,
            (frameAllocated - ourAllocated) / (double)options.Frames,
            bareAllocated / (double)options.Frames,
            PeakRssMegabytes(),
            ourLook,
            defaultLook,
            ourStages.Medians(),
            defaultStages.Medians(),
            systems.Where(s => s.Key.Enabled).ToDictionary(s => s.Key.GetType().Name, s => s.Value.Median()));
    }

    /// <summary>
    /// Times one frame into <paramref name="samples"/> and returns what every thread allocated meanwhile;
    /// <paramref name="onThisThread"/> is the part allocated on this (the main) thread.
    /// </summary>
    static long Measure(Action frame, Samples samples, out long onThisThread)
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var beforeHere = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        frame();
        samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        onThisThread = GC.GetAllocatedBytesForCurrentThread() - beforeHere;
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    static double PeakRssMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return Environment.WorkingSet / (1024.0 * 1024.0);
    }
}

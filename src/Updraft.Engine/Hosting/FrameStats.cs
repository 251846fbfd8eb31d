using System.Diagnostics;
using System.Globalization;

namespace Updraft.Engine.Hosting;

/// <summary>
/// Every frame's time and allocation, kept without allocating: times go into a fixed histogram (10 µs steps
/// up to 100 ms, then 1 ms steps up to 10 s), so a run of any length costs the same few kilobytes and its
/// percentiles are good to 10 µs. Hitches show as the tail; the first 60 frames (loading, first-use compiles)
/// are told apart from the rest.
/// </summary>
public sealed class FrameStats
{
    const int FineBuckets = 10_000, CoarseBuckets = 9_900;
    const double FineMs = 0.01, CoarseMs = 1, FineTopMs = FineBuckets * FineMs;
    const double HitchMs = 50;
    // The first second at 60 frames a second: loading and first-use compiles.
    const int SettleFrames = 60;

    readonly int[] histogram = new int[FineBuckets + CoarseBuckets + 1];
    long frameStart, allocatedAtStart;
    bool started;
    long gen0, gen1, gen2;
    TimeSpan pauseAtStart;
    double maxMs, maxSettledMs;
    int hitchesSettled, allocatingFrames, oursAllocating;
    long allocatedMost, oursMost, engineAtStart;

    public int Frames { get; private set; }

    /// <summary>
    /// What a library below us (the physics engine) has allocated on this thread so far, all told, if the host
    /// can tell: frames are then reported by what our own layers allocated apart from it.
    /// </summary>
    public Func<long>? EngineBytes { get; set; }

    /// <summary>The last frame's time in milliseconds and the bytes it allocated on the loop's thread.</summary>
    public double LastFrameMs { get; private set; }
    public long LastFrameBytes { get; private set; }

    /// <summary>When the frame now running began (a stopwatch timestamp), 0 between frames.</summary>
    public long FrameStartedAt => Volatile.Read(ref frameStart);

    public void BeginFrame()
    {
        if (!started)
        {
            started = true;
            gen0 = GC.CollectionCount(0);
            gen1 = GC.CollectionCount(1);
            gen2 = GC.CollectionCount(2);
            pauseAtStart = GC.GetTotalPauseDuration();
        }
        engineAtStart = EngineBytes?.Invoke() ?? 0;
        allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        Volatile.Write(ref frameStart, Stopwatch.GetTimestamp());
    }

    public void EndFrame()
    {
        var end = Stopwatch.GetTimestamp();
        var start = frameStart;
        Volatile.Write(ref frameStart, 0);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
        var ms = (end - start) * 1000.0 / Stopwatch.Frequency;
        LastFrameMs = ms;
        LastFrameBytes = bytes;
        histogram[Bucket(ms)]++;
        maxMs = Math.Max(maxMs, ms);
        if (Frames >= SettleFrames)
        {
            maxSettledMs = Math.Max(maxSettledMs, ms);
            if (ms > HitchMs) hitchesSettled++;
        }
        if (bytes > 0) allocatingFrames++;
        allocatedMost = Math.Max(allocatedMost, bytes);
        var ours = bytes - ((EngineBytes?.Invoke() ?? 0) - engineAtStart);
        if (ours > 0) oursAllocating++;
        oursMost = Math.Max(oursMost, ours);
        Frames++;
    }

    static int Bucket(double ms) =>
        ms < FineTopMs ? (int)(ms / FineMs) : Math.Min(FineBuckets + (int)((ms - FineTopMs) / CoarseMs), FineBuckets + CoarseBuckets);

    static double Middle(int bucket) =>
        bucket < FineBuckets ? (bucket + 0.5) * FineMs : FineTopMs + (bucket - FineBuckets + 0.5) * CoarseMs;

    /// <summary>The frame time below which <paramref name="share"/> of the frames fall, in milliseconds.</summary>
    public double Percentile(double share)
    {
        var frames = Frames;
        if (frames == 0) return 0;
        var rank = Math.Max(1, (long)Math.Ceiling(share * frames));
        long seen = 0;
        for (var i = 0; i < histogram.Length; i++)
            if ((seen += histogram[i]) >= rank) return Math.Min(Middle(i), maxMs);
        return maxMs;
    }

    /// <summary>Frames that took longer than <paramref name="ms"/> (to the histogram's step).</summary>
    public int FramesOver(double ms)
    {
        var over = 0;
        for (var i = Bucket(ms) + 1; i < histogram.Length; i++) over += histogram[i];
        return over;
    }

    /// <summary>One line of what the frames took, for --stats.</summary>
    public string Report()
    {
        var c = CultureInfo.InvariantCulture;
        var p50 = Percentile(0.5);
        var pause = GC.GetTotalPauseDuration() - pauseAtStart;
        var running = FrameStartedAt is var started and > 0
            ? string.Format(c, ", frame {0} running for {1:0.0} ms", Frames, (Stopwatch.GetTimestamp() - started) * 1000.0 / Stopwatch.Frequency)
            : "";
        return string.Format(c,
            "stats: {0} frames, frame ms p50 {1:0.00} p95 {2:0.00} p99 {3:0.00} max {4:0.00} (after the first {16} frames {5:0.00}, over {6} ms: {7}), " +
            "over 2 x p50: {8}, frames allocating {9} (at most {10} B; ours apart from the physics engine's {17}, at most {18} B), GCs gen0 {11} gen1 {12} gen2 {13}, pauses {14:0.0} ms{15}",
            Frames, p50, Percentile(0.95), Percentile(0.99), maxMs, maxSettledMs, HitchMs, hitchesSettled,
            FramesOver(2 * p50), allocatingFrames, allocatedMost,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2, pause.TotalMilliseconds, running, SettleFrames, oursAllocating, oursMost);
    }
}

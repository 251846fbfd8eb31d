using System.Diagnostics;
using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.LookDev;

/// <summary>
/// With --look render-stats the window runs uncapped and, on exit, prints the mean cost of a frame
/// and of its drawing plus the 3D pass's draw calls, and how many frames allocated (the whole loop: host, game
/// and drawing; loading a level is such a frame); the first frames are left out as warm-up.
/// Under Xvfb the GL is software: compare the numbers between runs, never quote them as the game's speed.
/// </summary>
public sealed class FrameTimer
{
    const int WarmUp = 30;
    readonly Stopwatch frame = Stopwatch.StartNew();
    readonly Stopwatch draw = new();
    int frames, minCalls = int.MaxValue, maxCalls;
    double frameMs, drawMs, collectMs;
    long triangles, allocated, frameBytes, lastBytes = GC.GetAllocatedBytesForCurrentThread(), frameBytesMax;
    int instances, allocatingFrames;

    public void BeginDraw() => draw.Restart();

    public void EndFrame(RenderStats stats)
    {
        draw.Stop();
        var f = frame.Elapsed.TotalMilliseconds;
        frame.Restart();
        // The whole loop's allocation since the last frame: the host's, the game's and the drawing's.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - lastBytes;
        lastBytes += bytes;
        if (++frames <= WarmUp) return;
        frameBytes += bytes;
        frameBytesMax = Math.Max(frameBytesMax, bytes);
        if (bytes > 0) allocatingFrames++;
        frameMs += f;
        drawMs += draw.Elapsed.TotalMilliseconds;
        collectMs += stats.CollectMs;
        allocated = Math.Max(allocated, stats.AllocatedBytes);
        minCalls = Math.Min(minCalls, stats.DrawCalls);
        maxCalls = Math.Max(maxCalls, stats.DrawCalls);
        instances = stats.Instances;
        triangles = stats.Triangles;
    }

    public void Report()
    {
        var n = frames - WarmUp;
        if (n <= 0) return;
        Console.Out.WriteLine($"trace: render {n} frames: {frameMs / n:0.0} ms/frame, drawing {drawMs / n:0.0} ms " +
                         $"(gathering instances {collectMs / n:0.00} ms), draw calls {minCalls}..{maxCalls}, " +
                         $"{instances} instances, {triangles} triangles, at most {allocated} bytes allocated by the 3D pass; " +
                         $"{allocatingFrames} frames allocated ({frameBytes / n} bytes a frame, at most {frameBytesMax})");
    }
}

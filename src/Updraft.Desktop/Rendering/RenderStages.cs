using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Where a frame's drawing time goes, for the renderer bench: while <see cref="Timing"/> is on, each stage
/// hands its queued work to the GL and waits for it to finish, so the time between two marks is that
/// stage's own. The waits take away the GL's overlap of stages, so frames timed this way run slower.
/// </summary>
public static unsafe class RenderStages
{
    static readonly delegate* unmanaged<void> finish = LoadFinish();
    static readonly Dictionary<string, List<double>> times = new();
    static long last;

    /// <summary>Off unless set; it stays off where the GL's own wait cannot be found.</summary>
    public static bool Timing
    {
        get;
        set => field = value && finish != null;
    }

    public static IReadOnlyDictionary<string, List<double>> Times => times;

    static delegate* unmanaged<void> LoadFinish()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        return NativeLibrary.TryGetExport(gl, "glFinish", out var f) ? (delegate* unmanaged<void>)f : null;
    }

    /// <summary>Starts timing a frame: what was queued before it is not the frame's.</summary>
    public static void Begin()
    {
        if (!Timing) return;
        Wait();
        last = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the stage <paramref name="name"/> here.</summary>
    public static void Mark(string name)
    {
        if (!Timing) return;
        Wait();
        var now = Stopwatch.GetTimestamp();
        if (!times.TryGetValue(name, out var list)) times[name] = list = new List<double>();
        list.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
        last = now;
    }

    public static void Clear() => times.Clear();

    static void Wait()
    {
        Rlgl.DrawRenderBatchActive();
        finish();
    }
}

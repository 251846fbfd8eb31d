using System.Text.Json;

namespace Updraft.Bench;

/// <summary>
/// What a bench run reports, printed as one JSON object on one line. <see cref="AllocBytesPerFrame"/> is what
/// our layers allocate in a frame: the main thread's allocations outside the physics engine's step (our jobs
/// on the worker threads allocate nothing by construction). The rest of the frame's allocations, on any
/// thread, are the engine's own (it grows storage while contacts churn, bare or not; its threads allocate
/// even after a step returns) and are reported apart. Runs without a bare-engine side (a real level, say)
/// leave the bare fields out.
/// </summary>
internal sealed record BenchResult(
    int Balls,
    int Frames,
    double FrameMsMedian,
    double? BareStepMsMedian,
    double EngineStepMsMedian,
    double? BareEngineStepMsMedian,
    double AllocBytesPerFrame,
    double EngineAllocBytesPerFrame,
    double? BareAllocBytesPerFrame,
    double PeakRssMb,
    IReadOnlyDictionary<string, double> SystemMsMedians)
{
    public string ToJsonLine()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("balls", Balls);
            json.WriteNumber("frames", Frames);
            json.WriteNumber("frame_ms_median", Math.Round(FrameMsMedian, 3));
            if (BareStepMsMedian is { } bare)
            {
                json.WriteNumber("bare_step_ms_median", Math.Round(bare, 3));
                json.WriteNumber("ratio", Math.Round(FrameMsMedian / bare, 3));
            }
            json.WriteNumber("engine_step_ms_median", Math.Round(EngineStepMsMedian, 3));
            if (BareEngineStepMsMedian is { } bareEngine)
                json.WriteNumber("bare_engine_step_ms_median", Math.Round(bareEngine, 3));
            json.WriteNumber("alloc_bytes_per_frame", Math.Round(AllocBytesPerFrame, 1));
            json.WriteNumber("engine_alloc_bytes_per_frame", Math.Round(EngineAllocBytesPerFrame, 1));
            if (BareAllocBytesPerFrame is { } bareAlloc)
                json.WriteNumber("bare_alloc_bytes_per_frame", Math.Round(bareAlloc, 1));
            json.WriteNumber("peak_rss_mb", Math.Round(PeakRssMb, 1));
            json.WriteStartObject("system_ms_median");
            foreach (var (name, ms) in SystemMsMedians)
                json.WriteNumber(name, Math.Round(ms, 3));
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}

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
sealed record BenchResult(
    int Balls,
    int Frames,
    double FrameMsMedian,
    double? BareStepMsMedian,
    double? DefaultBareStepMsMedian,
    double EngineStepMsMedian,
    double? BareEngineStepMsMedian,
    double AllocBytesPerFrame,
    double EngineAllocBytesPerFrame,
    double? BareAllocBytesPerFrame,
    double PeakRssMb,
    HeapLook? Look,
    HeapLook? DefaultLook,
    IReadOnlyDictionary<string, double>? StageMsMedians,
    IReadOnlyDictionary<string, double>? DefaultStageMsMedians,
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
            if (DefaultBareStepMsMedian is { } defaults)
            {
                json.WriteNumber("default_bare_ms_median", Math.Round(defaults, 3));
                json.WriteNumber("default_ratio", Math.Round(FrameMsMedian / defaults, 3));
            }
            json.WriteNumber("engine_step_ms_median", Math.Round(EngineStepMsMedian, 3));
            if (BareEngineStepMsMedian is { } bareEngine)
                json.WriteNumber("bare_engine_step_ms_median", Math.Round(bareEngine, 3));
            json.WriteNumber("alloc_bytes_per_frame", Math.Round(AllocBytesPerFrame, 1));
            json.WriteNumber("engine_alloc_bytes_per_frame", Math.Round(EngineAllocBytesPerFrame, 1));
            if (BareAllocBytesPerFrame is { } bareAlloc)
                json.WriteNumber("bare_alloc_bytes_per_frame", Math.Round(bareAlloc, 1));
            json.WriteNumber("peak_rss_mb", Math.Round(PeakRssMb, 1));
            WriteLook(json, "look", Look);
            WriteLook(json, "default_look", DefaultLook);
            WriteMedians(json, "stage_ms_median", StageMsMedians);
            WriteMedians(json, "default_stage_ms_median", DefaultStageMsMedians);
            WriteMedians(json, "system_ms_median", SystemMsMedians);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteMedians(Utf8JsonWriter json, string name, IReadOnlyDictionary<string, double>? medians)
    {
        if (medians is null)
            return;
        json.WriteStartObject(name);
        foreach (var (key, ms) in medians)
            json.WriteNumber(key, Math.Round(ms, 3));
        json.WriteEndObject();
    }

    static void WriteLook(Utf8JsonWriter json, string name, HeapLook? look)
    {
        if (look is null)
            return;
        json.WriteStartObject(name);
        json.WriteNumber("escaped_share", Math.Round(look.EscapedShare, 5));
        json.WriteNumber("mean_height_m", Math.Round(look.MeanHeight, 3));
        json.WriteNumber("top_height_m", Math.Round(look.TopHeight, 3));
        json.WriteNumber("mean_overlap_mm", Math.Round(look.MeanOverlapMm, 2));
        json.WriteNumber("deep_overlap_mm", Math.Round(look.DeepOverlapMm, 2));
        json.WriteEndObject();
    }
}

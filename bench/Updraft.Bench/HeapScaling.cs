using System.Diagnostics;
using System.Text.Json;

namespace Updraft.Bench;

/// <summary>
/// How our world frame grows with the heap: two of our heaps (N balls and M balls) in one process, in turns of
/// blocks of frames, so that the machine's load falls on both alike and their ratio is one run's figure rather
/// than a quotient of two runs taken minutes apart.
/// </summary>
static class HeapScaling
{
    const float FrameTime = 1f / 60f;
    const int BlockFrames = 30;

    public static string Run(BenchOptions options)
    {
        var small = new HeapLayout(options.Balls);
        var large = new HeapLayout(options.ScaleTo);
        using var smallHeap = new EcsHeap(small);
        using var largeHeap = new EcsHeap(large);
        for (var i = 0; i < options.WarmupFrames; i++)
        {
            smallHeap.Frame(FrameTime);
            largeHeap.Frame(FrameTime);
        }
        var smallFrames = new Samples(options.Frames);
        var largeFrames = new Samples(options.Frames);
        var smallStages = new StageSamples(options.Frames);
        var largeStages = new StageSamples(options.Frames);
        smallStages.Watch(smallHeap.Physics.Engine);
        largeStages.Watch(largeHeap.Physics.Engine);
        for (var block = 0; block * BlockFrames < options.Frames; block++)
        {
            var frames = Math.Min(BlockFrames, options.Frames - block * BlockFrames);
            for (var turn = 0; turn < 2; turn++)
            {
                // Each heap goes first in every other block: the one after the other starts on the other's caches.
                var isSmall = (block + turn) % 2 == 0;
                var heap = isSmall ? smallHeap : largeHeap;
                var samples = isSmall ? smallFrames : largeFrames;
                smallStages.Recording = isSmall;
                largeStages.Recording = !isSmall;
                for (var i = 0; i < frames; i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    heap.Frame(FrameTime);
                    samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }
        }

        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("balls", options.Balls);
            json.WriteNumber("to_balls", options.ScaleTo);
            json.WriteNumber("frames", options.Frames);
            json.WriteNumber("frame_ms_median", Math.Round(smallFrames.Median(), 3));
            json.WriteNumber("to_frame_ms_median", Math.Round(largeFrames.Median(), 3));
            json.WriteNumber("scale_ratio", Math.Round(largeFrames.Median() / smallFrames.Median(), 3));
            WriteStages(json, "stage_ms_median", smallStages);
            WriteStages(json, "to_stage_ms_median", largeStages);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteStages(Utf8JsonWriter json, string name, StageSamples stages)
    {
        json.WriteStartObject(name);
        foreach (var (stage, ms) in stages.Medians())
            json.WriteNumber(stage, Math.Round(ms, 3));
        json.WriteEndObject();
    }
}

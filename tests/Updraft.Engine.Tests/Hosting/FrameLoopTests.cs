/*
 * Checks the order in which FrameLoop calls its plug-ins and the arithmetic of FrameStats. One
 * Noting object plays clock, input, drawer and stop rule, and logs each call to Recorder.Calls,
 * where the scene's Recorder component logs its own callbacks, so a single list shows the whole
 * frame in sequence. The statistics tests feed in known times, or time empty frames, and check the
 * figures and the allocated bytes.
 */
using Updraft.Engine.Tests.Scenes;

namespace Updraft.Engine.Tests.Hosting;

/// <summary>
/// Recorder.Calls and Time are static, and xUnit does not run tests of one collection in parallel
/// with each other.
/// </summary>
[Collection("runtime")]
public class FrameLoopTests
{
    /// <summary>Every plug-in of the loop at once, each noting when it is asked.</summary>
    sealed class Noting : IFrameClock, IInputSource, IFrameDrawer, IStopRule
    {
        /// <summary>
        /// Half a second per frame, which is why the drawer sees a game time of 0.5 and then 1.
        /// </summary>
        public float FrameTime(int frame) => Note($"clock {frame}", 0.5f);
        public InputFrame Next(int frame) => Note($"input {frame}", default(InputFrame));
        public void Draw(int frame) => Recorder.Calls.Add($"draw {frame} at {Time.GameTime}");
        public bool Reached(int framesRun) => Note($"stop? {framesRun}", framesRun == 2);

        static T Note<T>(string what, T answer)
        {
            Recorder.Calls.Add(what);
            return answer;
        }
    }

    [Fact]
    public void A_frame_asks_its_plug_ins_in_order_around_the_runtime_s_frame_until_the_stop_rule_holds()
    {
        using var content = new TestContent("s0").Write("scenes/s0.json", """{"objects": [{"name": "A", "components": [{"type": "Recorder", "tag": "a"}]}]}""");
        using var app = content.Boot();
        var noting = new Noting();
        var loop = new FrameLoop(app) { Clock = noting, Input = noting, Drawer = noting };
        loop.BeforeFrame = () => Recorder.Calls.Add("before");
        loop.AfterFrame = () => Recorder.Calls.Add("after");
        // Emptied after Boot, so the list holds the calls made by Run alone.
        Recorder.Calls.Clear();

        loop.Run(noting);

        // The stop rule is asked before each frame with the number already run, so the answer at 2
        // ends the loop with no third frame begun. Awake, OnEnable and Start appear in the first
        // frame alone.
        Assert.Equal(
            ["stop? 0", "before", "input 0", "clock 0", "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "draw 0 at 0.5", "after",
             "stop? 1", "before", "input 1", "clock 1", "a.Update", "a.LateUpdate", "draw 1 at 1", "after", "stop? 2"],
            Recorder.Calls);
        Assert.Equal(2, loop.Frame);
        Assert.Equal(2, loop.Stats.Frames);
    }

    [Fact]
    public void The_statistics_read_percentiles_the_tail_and_what_frames_allocated()
    {
        var stats = new FrameStats();
        // 100 frames of 1..100 ms, the last three allocating (one of them only in the physics engine).
        for (var ms = 1; ms <= 100; ms++) stats.Record(ms, ms >= 98 ? 500 : 0, ms == 98 ? 500 : 0);

        Assert.Equal(50, stats.Percentile(0.5), 0.01);
        Assert.Equal(99, stats.Percentile(0.99), 0.01);
        Assert.Equal(100, stats.Percentile(1), 0.01);
        // Frames of 52 to 100 ms are over 51, which makes 49. In the report, the 40 frames after
        // the first 60 take 61 to 100 ms, so they are all over 50. Frames 98, 99 and 100 allocate,
        // but the 500 bytes of frame 98 belong to the physics engine, which leaves 2 of ours.
        Assert.Equal(49, stats.FramesOver(51));
        Assert.Matches(@"^stats: 100 frames, frame ms p50 50\.0\d p95 95\.0\d p99 99\.0\d max 100\.00 \(after the first 60 frames 100\.00, over 50 ms: 40\), " +
            @"over 2 x p50: 0, frames allocating 3 \(at most 500 B; ours apart from the physics engine's 2, at most 500 B\)", stats.Report());
    }

    [Fact]
    public void Timing_a_frame_allocates_nothing()
    {
        var stats = new FrameStats { EngineBytes = static () => 0 };
        // One unmeasured pair first, so that first-call costs stay out of the count.
        stats.BeginFrame();
        stats.EndFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
        {
            stats.BeginFrame();
            stats.EndFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, stats.FramesOver(1000));
    }
}

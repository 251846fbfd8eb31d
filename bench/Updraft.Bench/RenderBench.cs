using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using Updraft.Desktop.Window;
using Updraft.Game;
using Updraft.Desktop.LookDev;
using Updraft.Desktop.Rendering;

namespace Updraft.Bench;

/// <summary>
/// <c>--render --balls N [--frames F] [--warmup W]</c>: the window's whole frame (3D scene, UI, the passes
/// to the window) on the renderer's demo stage of N balls, against a bare frame that draws the same balls
/// with one instanced call of the same mesh and shader, in alternating blocks in one window. Needs a display:
/// under a machine without one, run it under xvfb-run (the GL is then software: read the ratio, not the times).
/// The game boots behind the stage into its first level, so the warm-up runs until that level has loaded:
/// what the frames then allocate is a steady frame's, not the load's. Each side's stages are timed apart, and the
/// game's own frame (its level and HUD, not the stage) is run for what it allocates.
/// </summary>
static class RenderBench
{
    const int Width = 540, Height = 960, BlockFrames = 30;
    /// <summary>Frames still warmed up after the level loads (its start panel pops in), and the most to wait for the load.</summary>
    const int SettleFrames = 30, LoadFrames = 60 * 60;
    const int StageFrames = 30;

    public static int Run(BenchOptions options)
    {
        if (!WindowHost.DisplayAvailable())
        {
            Console.Error.WriteLine("error: the renderer bench needs a display; run it under xvfb-run");
            return 2;
        }
        Console.WriteLine(Measure(options.Balls, options.Frames, options.WarmupFrames));
        return 0;
    }

    static string Measure(int balls, int frames, int warmup)
    {
        Environment.SetEnvironmentVariable("UPDRAFT_DEMO", "balls:" + balls.ToString(CultureInfo.InvariantCulture));
        var data = Path.Combine(Path.GetTempPath(), "updraft-renderbench-" + Guid.NewGuid().ToString("N"));
        using var app = App.Boot(GameBoot.Options(data));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling on the window: the game's picture is drawn into a render texture without it, so
        // the bare draw must not pay for four samples a pixel either.
        Raylib.InitWindow(Width, Height, "renderer bench");
        Raylib.SetTargetFPS(0);
        try
        {
            using var renderer = new Renderer();
            using var bare = new BareInstancedDraw();
            var demo = DemoStage.FromEnvironment()!;
            // The game boots into its first level behind the stage: draw the stage alone, one scene of N balls
            // as the bare draw has, not the stage and the level's own track, fan and gates on top of each other.
            renderer.OnlyUiUnder = demo.Root;
            renderer.OnlySceneUnder = demo.Root;
            bare.Take(demo);
            var picture = new Rectangle(0, 0, Width, Height);
            var input = new InputFrame { ScreenWidth = Width, ScreenHeight = Height };
            void Ours()
            {
                app.RunFrame(1f / 60f, input);
                demo.Update(1f / 60f);
                renderer.Draw(app, picture);
                app.EndFrame();
            }

            for (int i = 0, settled = 0; i < warmup || settled < SettleFrames; i++)
            {
                if (i >= warmup + LoadFrames) throw new InvalidOperationException("the game's first level did not load");
                Ours();
                bare.Draw();
                if (LevelReadout.LevelLoaded) settled++;
            }
            var ours = new Samples(frames);
            var plain = new Samples(frames);
            var allocated = new AllocationTally();
            Action oursFrame = Ours;
            for (var block = 0; block * BlockFrames < frames; block++)
            {
                var n = Math.Min(BlockFrames, frames - block * BlockFrames);
                for (var side = 0; side < 2; side++)
                {
                    var oursNow = (block + side) % 2 == 0;
                    for (var i = 0; i < n; i++)
                    {
                        var start = Stopwatch.GetTimestamp();
                        if (oursNow)
                        {
                            allocated.Measure(oursFrame);
                            ours.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        }
                        else
                        {
                            bare.Draw();
                            plain.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                        }
                    }
                }
            }
            // A copy: the passes below draw more frames through the same counters.
            var stats = renderer.Stats.Copy();
            var (oursStages, bareStages) = TimeStages(Ours, bare.Draw);
            // The game's own frame as well, its level and HUD under the stage: what its steady frames allocate.
            renderer.OnlyUiUnder = null;
            renderer.OnlySceneUnder = null;
            var game = Allocation(Ours, BlockFrames);
            return ToJsonLine(balls, frames, ours.Median(), plain.Median(), allocated.Of(frames), game, stats,
                oursStages, bareStages);
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static (double PerFrame, int Frames, long Max) Allocation(Action frame, int frames)
    {
        for (var i = 0; i < SettleFrames; i++) frame();
        var tally = new AllocationTally();
        for (var i = 0; i < frames; i++)
            tally.Measure(frame);
        return tally.Of(frames);
    }

    /// <summary>What a run of frames allocated on this thread: in all, on how many frames, the most on one.</summary>
    struct AllocationTally
    {
        long total, max;
        int allocating;

        public void Measure(Action frame)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            frame();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            max = Math.Max(max, bytes);
            if (bytes > 0) allocating++;
        }

        public readonly (double PerFrame, int Frames, long Max) Of(int frames) => (total / (double)frames, allocating, max);
    }

    /// <summary>Each side's stages, timed apart from the frames above (the stage timer's waits slow a frame down).</summary>
    static (List<(string, double)> ours, List<(string, double)> bare) TimeStages(Action ours, Action bare)
    {
        List<(string, double)> Run(Action frame)
        {
            RenderStages.Clear();
            RenderStages.Timing = true;
            for (var i = 0; i < StageFrames; i++) frame();
            RenderStages.Timing = false;
            var medians = new List<(string, double)>();
            foreach (var (stage, times) in RenderStages.Times)
            {
                times.Sort();
                medians.Add((stage, times[times.Count / 2]));
            }
            return medians;
        }
        return (Run(ours), Run(bare));
    }

    static string ToJsonLine(int balls, int frames, double ours, double bare, (double PerFrame, int Frames, long Max) allocated,
        (double PerFrame, int Frames, long Max) game, RenderStats stats,
        List<(string Stage, double Ms)> oursStages, List<(string Stage, double Ms)> bareStages)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("mode", "render");
            json.WriteNumber("balls", balls);
            json.WriteNumber("frames", frames);
            json.WriteNumber("window_width", Width);
            json.WriteNumber("window_height", Height);
            json.WriteNumber("frame_ms_median", Math.Round(ours, 3));
            json.WriteNumber("bare_draw_ms_median", Math.Round(bare, 3));
            json.WriteNumber("ratio", bare > 0 ? Math.Round(ours / bare, 3) : 0);
            json.WriteNumber("draw_calls", stats.DrawCalls);
            json.WriteNumber("instances", stats.Instances);
            json.WriteNumber("triangles", stats.Triangles);
            json.WriteNumber("alloc_bytes_per_frame", Math.Round(allocated.PerFrame, 1));
            json.WriteNumber("alloc_frames", allocated.Frames);
            json.WriteNumber("alloc_bytes_max", allocated.Max);
            json.WriteNumber("scene_pass_alloc_bytes", stats.AllocatedBytes);
            json.WriteNumber("game_frame_alloc_bytes_per_frame", Math.Round(game.PerFrame, 1));
            json.WriteNumber("game_frame_alloc_bytes_max", game.Max);
            foreach (var (name, side) in new[] { ("stage_ms_median", oursStages), ("bare_stage_ms_median", bareStages) })
            {
                json.WriteStartObject(name);
                foreach (var (stage, ms) in side) json.WriteNumber(stage, Math.Round(ms, 3));
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}

/// <summary>
/// The least a frame of N balls can be: clear the window, one instanced draw of the ball mesh with the
/// scene's shader from the demo camera (no blending), present.
/// </summary>
sealed class BareInstancedDraw : IInstanceSink, IDisposable
{
    readonly MeshLibrary meshes = new();
    readonly SceneShader shader = new();
    Matrix4x4[] balls = [];
    int count;

    /// <summary>Keeps the demo stage's balls, packed as the renderer packs them.</summary>
    public void Take(DemoStage demo)
    {
        count = 0;
        demo.Collect(this);
    }

    public void Add(MeshKind mesh, in Matrix4x4 world, Engine.Core.Color color, ShaderKind shaderKind = ShaderKind.Lit, float gloss = 0.5f)
    {
        if (mesh != MeshKind.Sphere) return;
        if (count == balls.Length) Array.Resize(ref balls, Math.Max(64, count * 2));
        balls[count++] = SceneShader.Pack(world, color, gloss);
    }

    public unsafe void Draw()
    {
        var view = CameraView.Current;
        var camera = ScenePainter.CameraOf(view);
        RenderStages.Begin();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(236, 224, 255, 255));
        RenderStages.Mark("clear");
        Raylib.BeginMode3D(camera);
        shader.SetFrame(camera.Position, Vector3.UnitY, new Vector3(0.86f, 0.85f, 1.0f), new Vector2(70, 260));
        shader.SetBatch(ShadeMode.Lit, false);
        // Opaque balls need no blending, and the renderer draws its opaque meshes without it too.
        Rlgl.DisableColorBlend();
        fixed (Matrix4x4* p = balls) Raylib.DrawMeshInstanced(meshes[MeshKind.Sphere], shader.Material, p, count);
        Rlgl.EnableColorBlend();
        Raylib.EndMode3D();
        RenderStages.Mark("balls");
        Raylib.EndDrawing();
        RenderStages.Mark("present");
    }

    public void Dispose()
    {
        shader.Dispose();
        meshes.Dispose();
    }
}

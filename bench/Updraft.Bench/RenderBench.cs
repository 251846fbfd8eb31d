using System.Diagnostics;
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
            var demo = new DemoStage(balls);
            // The game boots into its first level behind the stage: draw the stage alone, one scene of N balls
            // as the bare draw has, not the stage and the level's own track, fan and gates on top of each other.
            renderer.OnlyUiUnder = demo.Root;
            renderer.OnlySceneUnder = demo.Root;
            bare.Take(demo);
            var picture = new Rectangle(0, 0, Width, Height);
            // Our frames are the frame loop's, drawn as the window draws them; each one's time and allocation is the loop's.
            var ours = new Samples(frames);
            var allocated = new AllocationTally();
            var loop = new FrameLoop(app)
            {
                Input = new FixedInput(new InputFrame { ScreenWidth = Width, ScreenHeight = Height }),
                Drawer = new StageDrawer(demo, new PictureDrawer(app, renderer, () => picture)),
            };
            var settled = 0;
            loop.AfterFrame = () =>
            {
                bare.Draw();
                if (LevelReadout.LevelLoaded) settled++;
            };
            if (!loop.RunUntil(() => loop.Frame >= warmup && settled >= SettleFrames, warmup + LoadFrames))
                throw new InvalidOperationException("the game's first level did not load");
            loop.AfterFrame = () =>
            {
                ours.Add(loop.Stats.LastFrameMs);
                allocated.Add(loop.Stats.LastFrameBytes);
            };
            var plain = new Samples(frames);
            for (var block = 0; block * BlockFrames < frames; block++)
            {
                var n = Math.Min(BlockFrames, frames - block * BlockFrames);
                for (var side = 0; side < 2; side++)
                {
                    if ((block + side) % 2 == 0)
                    {
                        loop.Run(n);
                        continue;
                    }
                    for (var i = 0; i < n; i++)
                    {
                        var start = Stopwatch.GetTimestamp();
                        bare.Draw();
                        plain.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    }
                }
            }
            // A copy: the passes below draw more frames through the same counters.
            var stats = renderer.Stats.Copy();
            loop.AfterFrame = null;
            var (oursStages, bareStages) = TimeStages(() => loop.Run(StageFrames), bare.Draw);
            // The game's own frame as well, its level and HUD under the stage: what its steady frames allocate.
            renderer.OnlyUiUnder = null;
            renderer.OnlySceneUnder = null;
            loop.Run(SettleFrames);
            var game = new AllocationTally();
            loop.AfterFrame = () => game.Add(loop.Stats.LastFrameBytes);
            loop.Run(BlockFrames);
            return ToJsonLine(balls, frames, ours.Median(), plain.Median(), allocated.Of(frames), game.Of(BlockFrames), stats,
                oursStages, bareStages);
        }
        finally
        {
            Raylib.CloseWindow();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>What a run of frames allocated on this thread: in all, on how many frames, the most on one.</summary>
    sealed class AllocationTally
    {
        long total, max;
        int allocating;

        public void Add(long bytes)
        {
            total += bytes;
            max = Math.Max(max, bytes);
            if (bytes > 0) allocating++;
        }

        public (double PerFrame, int Frames, long Max) Of(int frames) => (total / (double)frames, allocating, max);
    }

    /// <summary>The same input every frame: the bench's window, nobody touching it.</summary>
    sealed class FixedInput(InputFrame input) : IInputSource
    {
        public InputFrame Next(int frame) => input;
    }

    /// <summary>The stage's camera and rotor, then the picture, as the window's look draws it.</summary>
    sealed class StageDrawer(DemoStage stage, IFrameDrawer drawer) : IFrameDrawer
    {
        public void Draw(int frame)
        {
            stage.Update(1f / 60f);
            drawer.Draw(frame);
        }
    }

    /// <summary>Each side's stages, timed apart from the frames above (the stage timer's waits slow a frame down).</summary>
    static (List<(string, double)> ours, List<(string, double)> bare) TimeStages(Action ours, Action bare)
    {
        List<(string, double)> Run(Action frames)
        {
            RenderStages.Clear();
            RenderStages.Timing = true;
            frames();
            RenderStages.Timing = false;
            var medians = new List<(string, double)>();
            foreach (var (stage, times) in RenderStages.Times)
            {
                times.Sort();
                medians.Add((stage, times[times.Count / 2]));
            }
            return medians;
        }
        return (Run(ours), Run(() =>
        {
            for (var i = 0; i < StageFrames; i++) bare();
        }));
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

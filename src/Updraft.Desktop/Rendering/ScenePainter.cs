using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Updraft.Engine.Particles;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Draws the 3D world from the live camera: every mesh renderer and every instance feed, batched by
/// mesh so that draw calls do not grow with the number of objects; opaque first, then blob shadows,
/// then see-through meshes back to front; then world text facing the camera.
/// </summary>
public sealed class ScenePainter : IDisposable
{
    // The game's world is left-handed (x right, y up, z forward); raylib's is right-handed: mirror x.
    static readonly Vector3 flip = new(-1, 1, 1);

    /// <summary>Raylib's camera for a view of the game's world, mirrored in x as everything drawn is.</summary>
    public static Camera3D CameraOf(CameraView view) => new()
    {
        Position = view.Position * flip,
        Target = (view.Position + Vector3.Transform(Vector3.UnitZ, view.Rotation)) * flip,
        Up = Vector3.Transform(Vector3.UnitY, view.Rotation) * flip,
        FovY = view.FieldOfView,
        Projection = CameraProjection.Perspective,
    };
    // Toward the sun, in the game's world: the upper left, a little from behind the camera.
    static readonly Vector3 towardSun = Vector3.Normalize(new Vector3(-0.55f, 0.85f, -0.4f));
    static readonly Vector3 fogColor = new(0.86f, 0.85f, 1.0f);
    /// <summary>Where fog starts and is full, from the camera (the overhead previews push it away).</summary>
    public static Vector2 FogRange = new(70, 260);

    readonly MeshLibrary meshes = new();
    readonly SceneShader shader = new();
    readonly FrameBatches batches = new();
    readonly TextPainter text;
    readonly List<Bounds> casters = new();
    readonly List<Bounds> grounds = new();
    readonly List<(WorldText label, float depth)> labels = new();
    readonly Comparison<(WorldText label, float depth)> farthestLabelFirst = static (a, b) => b.depth.CompareTo(a.depth);
    readonly Action<MeshRenderer> collectRenderer;
    readonly Action<ParticleEffect> collectParticles;
    readonly Action<WorldText> collectLabel;

    public RenderStats Stats { get; } = new();

    /// <summary>When set, only scene objects in this tree are drawn (the renderer bench's demo stage alone).</summary>
    public SceneObject? OnlyUnder { get; set; }

    bool Shown(Component c) => OnlyUnder == null || c.SceneObject.Root == OnlyUnder;

    public ScenePainter(TextPainter text)
    {
        this.text = text;
        collectRenderer = Collect;
        collectParticles = Collect;
        collectLabel = l =>
        {
            if (Shown(l)) labels.Add((l, 0));
        };
    }

    /// <summary>Draws the scene into the current target; world text goes on the canvas through <paramref name="toTarget"/>.</summary>
    public void Draw(App app, Camera2D toTarget)
    {
        Stats.Reset();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        var view = CameraView.Current;
        var camera = CameraOf(view);

        batches.Begin(view.Position);
        casters.Clear();
        grounds.Clear();
        app.Runtime.ForEachComponent(collectRenderer);
        app.Runtime.ForEachComponent(collectParticles);
        var feeds = InstanceFeeds.All;
        for (var i = 0; i < feeds.Count; i++) feeds[i].Collect(batches);
        BlobShadows.Place(casters, grounds, batches);
        batches.SortTransparent();
        Stats.CollectMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;

        Rlgl.SetClipPlanes(0.1, 600);
        Raylib.BeginMode3D(camera);
        shader.SetFrame(camera.Position, towardSun * flip, fogColor, FogRange);
        RenderStages.Mark("collect");
        DrawOpaque();
        RenderStages.Mark("opaque");
        DrawShadows();
        RenderStages.Mark("shadows");
        DrawTransparent();
        RenderStages.Mark("transparent");
        ColliderOutlines.Draw(flip);
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();

        Raylib.BeginMode2D(toTarget);
        DrawLabels(app, view, camera);
        RenderStages.Mark("labels");
        Raylib.EndMode2D();
        Stats.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
    }

    void Collect(MeshRenderer r)
    {
        if (!Shown(r)) return;
        var world = r.Transform.LocalToWorld;
        var material = r.material;
        batches.Add(r.mesh, world, material.DisplayColor, material.shader, material.gloss);
        if (r.materials.Length > 1) AddBand(r.mesh, world, r.materials[1]);
        var bounds = Bounds.Of(r.mesh, world);
        if (r.shadow) casters.Add(bounds);
        // Shadows fall on solid lit surfaces only, never on glass or glowing decals.
        else if (material.shader == ShaderKind.Lit && material.DisplayColor.a >= 0.995f && r.mesh is MeshKind.Cube or MeshKind.Quad or MeshKind.Cylinder or MeshKind.Disc)
            grounds.Add(bounds);
    }

    /// <summary>
    /// Our primitives have one surface, so a second material paints a band around the mesh's middle:
    /// a shade wider and half as tall, so it stands proud of the first (the fan's colour strip).
    /// </summary>
    void AddBand(MeshKind mesh, in Matrix4x4 world, Engine.Rendering.Material band)
    {
        var m = Matrix4x4.CreateScale(1.025f, 0.55f, 1.025f) * world;
        batches.Add(mesh, m, band.DisplayColor, band.shader, band.gloss);
    }

    /// <summary>
    /// Particles are small spheres: lit when they collide (the pit's pour is balls), glowing otherwise
    /// (bursts and sparkles, drawn with the lighter sphere).
    /// </summary>
    void Collect(ParticleEffect effect)
    {
        if (!Shown(effect)) return;
        var shade = effect.collision ? ShaderKind.Lit : ShaderKind.Glow;
        foreach (ref readonly var p in effect.Particles)
        {
            if (p.Size <= 0) continue;
            var m = Matrix4x4.CreateScale(p.Size);
            m.Translation = p.Position;
            if (effect.collision) batches.Add(MeshKind.Sphere, m, p.Color, shade, 0.65f);
            else batches.AddSpark(m, p.Color);
        }
    }

    /// <summary>
    /// The heap and the fan first: they hide the track under them, and what the depth test turns away is
    /// never shaded. What lies on the track (discs, quads) still comes after it.
    /// </summary>
    static readonly MeshKind[] opaqueOrder =
    [
        MeshKind.Sphere, MeshKind.Blade, MeshKind.Ring, MeshKind.Arrow, MeshKind.Cone, MeshKind.Cylinder,
        MeshKind.Cube, MeshKind.Disc, MeshKind.Quad,
    ];

    public static ReadOnlySpan<MeshKind> OpaqueOrder => opaqueOrder;

    void DrawOpaque()
    {
        // Opaque pixels replace what is under them: blending would only read it back first, for every pixel.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var kind in opaqueOrder)
        {
            foreach (var mode in FrameBatches.OpaqueModes)
            {
                var list = batches.Opaque(kind, mode);
                if (list.Count == 0) continue;
                Cull(meshes.IsClosed(kind));
                shader.SetBatch(mode, false, MeshLibrary.HasFlatFaces(kind));
                Submit(meshes[kind], list.Items, 0, list.Count);
            }
            if (kind == MeshKind.Sphere && batches.Sparks.Count > 0)
            {
                Cull(true);
                shader.SetBatch(ShadeMode.Glow, false);
                Submit(meshes.Spark, batches.Sparks.Items, 0, batches.Sparks.Count);
            }
        }
        Rlgl.EnableColorBlend();
    }

    void DrawShadows()
    {
        // Raylib's own shader cannot soften a disc: no shadow beats a hard dark one.
        if (batches.Shadows.Count == 0 || !shader.Valid) return;
        Rlgl.DisableDepthMask();
        Cull(false);
        shader.SetBatch(ShadeMode.Shadow, false);
        Submit(meshes[MeshKind.Disc], batches.Shadows.Items, 0, batches.Shadows.Count);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Back to front, both faces (glass slabs their near faces only), no depth writes; neighbours with the
    /// same mesh and mode share a call.
    /// </summary>
    void DrawTransparent()
    {
        var items = batches.TransparentItems;
        if (items.Length == 0) return;
        Rlgl.DisableDepthMask();
        var run = batches.Scratch;
        for (var i = 0; i < items.Length;)
        {
            var mesh = items[i].Mesh;
            var mode = items[i].Mode;
            run.Count = 0;
            for (; i < items.Length && items[i].Mesh == mesh && items[i].Mode == mode; i++) run.Add(items[i].Packed);
            Cull(mode == ShadeMode.GlassSlab);
            shader.SetBatch(mode, MeshLibrary.HasFaceEdges(mesh), MeshLibrary.HasFlatFaces(mesh));
            Submit(meshes[mesh], run.Items, 0, run.Count);
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>Culling works on the far side: mirroring x turns every outward face clockwise.</summary>
    static void Cull(bool closed)
    {
        if (closed)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(0);
        }
        else Rlgl.DisableBackfaceCulling();
    }

    unsafe void Submit(Mesh mesh, Matrix4x4[] items, int start, int count)
    {
        if (shader.Valid)
        {
            fixed (Matrix4x4* p = &items[start]) Raylib.DrawMeshInstanced(mesh, shader.Material, p, count);
            Stats.Count(count, mesh.TriangleCount);
            return;
        }
        for (var i = start; i < start + count; i++)
        {
            var m = SceneShader.Unpack(items[i], out var color);
            shader.Material.Maps[0].Color = color;
            Raylib.DrawMesh(mesh, shader.Material, m);
            Stats.Count(1, mesh.TriangleCount);
        }
    }

    /// <summary>World text: projected to the picture, sized by distance, drawn far to near over the scene.</summary>
    void DrawLabels(App app, CameraView view, Camera3D camera)
    {
        labels.Clear();
        app.Runtime.ForEachComponent(collectLabel);
        if (labels.Count == 0) return;
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var pixelsPerUnitAtOne = UIRectHeight / (2 * MathF.Tan(view.FieldOfView * MathF.PI / 360));
        for (var i = 0; i < labels.Count; i++)
            labels[i] = (labels[i].label, Vector3.Dot(labels[i].label.Transform.Position - view.Position, forward));
        labels.Sort(farthestLabelFirst);
        foreach (var (label, depth) in labels)
        {
            if (depth < 0.3f || string.IsNullOrEmpty(label.text)) continue;
            var size = label.size * label.Transform.LossyScale.Y * pixelsPerUnitAtOne / depth;
            if (size < 3) continue;
            var at = Raylib.GetWorldToScreenEx(label.Transform.Position * flip, camera, (int)UIRectWidth, (int)UIRectHeight);
            var runs = text.Parse(label.text);
            var width = text.Width(runs, size);
            text.Draw(runs, at.X - width / 2, at.Y - size / 2, size, label.color, 1, label.outline, label.sprites);
        }
    }

    const float UIRectWidth = Engine.UI.UIRect.CanvasWidth, UIRectHeight = Engine.UI.UIRect.CanvasHeight;

    public void Dispose()
    {
        shader.Dispose();
        meshes.Dispose();
    }
}

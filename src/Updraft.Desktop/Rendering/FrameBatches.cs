using System.Numerics;

namespace Updraft.Desktop.Rendering;

/// <summary>A growable buffer of packed instance matrices, kept from frame to frame.</summary>
public sealed class InstanceList
{
    public Matrix4x4[] Items = new Matrix4x4[64];
    public int Count;

    public void Reserve(int count)
    {
        if (Items.Length < count) Array.Resize(ref Items, count);
    }

    public void Add(in Matrix4x4 packed)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = packed;
    }
}

/// <summary>
/// Everything to draw this frame, grouped for instancing: opaque instances by mesh and shade mode,
/// see-through ones in a list sorted back to front. Buffers are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class FrameBatches : IInstanceSink
{
    public struct Transparent
    {
        public Matrix4x4 Packed;
        public MeshKind Mesh;
        public ShadeMode Mode;
        public float Depth;
    }

    static readonly ShadeMode[] opaqueModes = [ShadeMode.Lit, ShadeMode.Unlit, ShadeMode.Glow];
    // A cached delegate: sorting through an IComparer would allocate one every frame.
    static readonly Comparison<Transparent> farthestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);
    readonly InstanceList[] opaque = new InstanceList[MeshLibrary.Kinds * opaqueModes.Length];
    Transparent[] transparent = new Transparent[64];
    Vector3 eye;

    public FrameBatches()
    {
        for (var i = 0; i < opaque.Length; i++) opaque[i] = new InstanceList();
    }

    public int TransparentCount { get; private set; }
    public ReadOnlySpan<Transparent> TransparentItems => transparent.AsSpan(0, TransparentCount);
    public InstanceList Shadows { get; } = new();
    /// <summary>Glowing particles (bursts and sparkles): small and short-lived, drawn with a lighter sphere.</summary>
    public InstanceList Sparks { get; } = new();
    public InstanceList Scratch { get; } = new();

    public static ReadOnlySpan<ShadeMode> OpaqueModes => opaqueModes;

    public InstanceList Opaque(MeshKind mesh, ShadeMode mode) => opaque[(int)mesh * opaqueModes.Length + Slot(mode)];

    static int Slot(ShadeMode mode) => mode switch { ShadeMode.Unlit => 1, ShadeMode.Glow => 2, _ => 0 };

    /// <summary>Empties every list; <paramref name="eyeInWorld"/> orders the see-through ones.</summary>
    public void Begin(Vector3 eyeInWorld)
    {
        eye = eyeInWorld;
        foreach (var list in opaque) list.Count = 0;
        Shadows.Count = 0;
        Sparks.Count = 0;
        TransparentCount = 0;
    }

    public void Reserve(MeshKind mesh, int instances) => Opaque(mesh, ShadeMode.Lit).Reserve(instances);

    public void Add(MeshKind mesh, in Matrix4x4 world, Engine.Core.Color color, ShaderKind shader = ShaderKind.Lit, float gloss = 0.5f)
    {
        if (color.a <= 0.002f) return;
        var packed = SceneShader.Pack(world, color, gloss);
        var mode = shader == ShaderKind.Glass && IsThinSlab(mesh, world) ? ShadeMode.GlassSlab : (ShadeMode)shader;
        if (shader == ShaderKind.Glass || color.a < 0.995f)
        {
            if (TransparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
            transparent[TransparentCount++] = new Transparent
            {
                Packed = packed,
                Mesh = mesh,
                Mode = mode,
                Depth = Vector3.DistanceSquared(eye, world.Translation),
            };
            return;
        }
        opaque[(int)mesh * opaqueModes.Length + Slot(mode)].Add(packed);
    }

    /// <summary>
    /// A box much thinner one way than the others (a glass wall or gate panel): its near and far faces
    /// lie on top of each other on screen, so one face that shades as both costs half the fill.
    /// </summary>
    public static bool IsThinSlab(MeshKind mesh, in Matrix4x4 world)
    {
        if (mesh != MeshKind.Cube) return false;
        var x = new Vector3(world.M11, world.M12, world.M13).Length();
        var y = new Vector3(world.M21, world.M22, world.M23).Length();
        var z = new Vector3(world.M31, world.M32, world.M33).Length();
        var thin = MathF.Min(x, MathF.Min(y, z));
        var middle = MathF.Max(MathF.Min(x, y), MathF.Min(MathF.Max(x, y), z));
        return thin <= middle * ThinShare;
    }

    /// <summary>How thin a slab is against its next-smallest side.</summary>
    public const float ThinShare = 0.1f;

    /// <summary>A glowing particle; a see-through one is sorted with the rest as a sphere.</summary>
    public void AddSpark(in Matrix4x4 world, Engine.Core.Color color)
    {
        if (color.a < 0.995f) Add(MeshKind.Sphere, world, color, ShaderKind.Glow);
        else Sparks.Add(SceneShader.Pack(world, color, 0));
    }

    /// <summary>A soft oval shadow lying flat on the ground: <paramref name="size"/> is its extent along x and z.</summary>
    public void AddShadow(Vector3 centre, Vector2 size, float opacity)
    {
        var world = Matrix4x4.CreateScale(size.X, 1, size.Y) * Matrix4x4.CreateTranslation(centre);
        Shadows.Add(SceneShader.Pack(world, new Engine.Core.Color(0.22f, 0.20f, 0.38f, opacity), 0));
    }

    public void SortTransparent() => transparent.AsSpan(0, TransparentCount).Sort(farthestFirst);
}

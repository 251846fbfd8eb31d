using System.Numerics;

namespace Updraft.Desktop.Rendering;

/// <summary>A world-space box around a primitive instance.</summary>
public readonly record struct Bounds(Vector3 Centre, Vector3 Half)
{
    public float Top => Centre.Y + Half.Y;
    public float Bottom => Centre.Y - Half.Y;

    /// <summary>The box around a primitive under a world matrix (flat primitives stay flat).</summary>
    public static Bounds Of(MeshKind mesh, in Matrix4x4 m)
    {
        var local = mesh switch
        {
            MeshKind.Quad or MeshKind.Disc => new Vector3(0.5f, 0, 0.5f),
            MeshKind.Ring or MeshKind.Blade or MeshKind.Arrow => new Vector3(0.5f, 0.1f, 0.5f),
            _ => new Vector3(0.5f),
        };
        var half = new Vector3(
            MathF.Abs(m.M11) * local.X + MathF.Abs(m.M21) * local.Y + MathF.Abs(m.M31) * local.Z,
            MathF.Abs(m.M12) * local.X + MathF.Abs(m.M22) * local.Y + MathF.Abs(m.M32) * local.Z,
            MathF.Abs(m.M13) * local.X + MathF.Abs(m.M23) * local.Y + MathF.Abs(m.M33) * local.Z);
        return new Bounds(m.Translation, half);
    }
}

/// <summary>Soft round shadows that ground the fan, gates and pickups without a shadow map.</summary>
public static class BlobShadows
{
    /// <summary>Each caster gets a disc on the highest surface below it, wider and fainter the higher it floats.</summary>
    public static void Place(List<Bounds> casters, List<Bounds> grounds, FrameBatches into)
    {
        foreach (var c in casters)
        {
            var best = float.NegativeInfinity;
            foreach (var g in grounds)
            {
                if (MathF.Abs(c.Centre.X - g.Centre.X) > g.Half.X || MathF.Abs(c.Centre.Z - g.Centre.Z) > g.Half.Z) continue;
                // A caster may sink a little into what it stands on.
                if (g.Top > c.Bottom + c.Half.Y * 0.5f || g.Top <= best) continue;
                best = g.Top;
            }
            if (float.IsNegativeInfinity(best)) continue;
            var radius = MathF.Max(c.Half.X, c.Half.Z);
            var height = MathF.Max(0, c.Bottom - best);
            var fade = Math.Clamp(1 - height / (radius * 6 + 1), 0, 1);
            if (fade <= 0) continue;
            // Long thin things (a gate panel) cast an oval, never a line.
            var spread = 2.8f * (1 + height * 0.08f);
            var size = new Vector2(MathF.Max(c.Half.X, radius * 0.45f), MathF.Max(c.Half.Z, radius * 0.45f)) * spread;
            into.AddShadow(new Vector3(c.Centre.X, best + 0.02f, c.Centre.Z), size, 0.36f * fade);
        }
    }
}

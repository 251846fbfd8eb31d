/*
 * Builds shapes on the CPU as vertices and indexed triangles, each method filling and returning a
 * new MeshBuilder that the caller uploads; the methods share no state. The sphere, disc and torus
 * first add their vertices in a fixed order, then join them by indices computed from that order,
 * so a change to one loop must be matched in the other. The rotor and arrow are assembled from
 * simpler pieces instead. Triangles added here directly also carry an outward direction that tells
 * which side faces out.
 */
using System.Numerics;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Geometry of the primitives raylib has no generator for, in the unit cube centred on the origin;
/// flat ones lie in the x–z plane facing up.
/// </summary>
public static class Primitives
{
    /// <summary>A low-poly indexed sphere: shared vertices, no seam (nothing is textured).</summary>
    public static MeshBuilder Sphere(int stacks, int slices)
    {
        var b = new MeshBuilder();
        var top = b.Vertex(new Vector3(0, 0.5f, 0), Vector3.UnitY);
        // Only the rings between the poles are added, stacks - 1 of them, so stacks must be at
        // least 2 for the caps to have a ring to join.
        for (var s = 1; s < stacks; s++)
        {
            var phi = s * MathF.PI / stacks;
            for (var i = 0; i < slices; i++)
            {
                var theta = i * MathF.Tau / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * 0.5f, n);
            }
        }
        var bottom = b.Vertex(new Vector3(0, -0.5f, 0), -Vector3.UnitY);
        // Index 0 is the top pole, so rings start at 1; the modulo closes each ring. With 14
        // slices, Ring(2, 14) is 1 + 14 + 0 = 15, the same as Ring(2, 0).
        int Ring(int s, int i) => 1 + (s - 1) * slices + (i % slices);
        for (var i = 0; i < slices; i++)
        {
            b.Triangle(top, Ring(1, i), Ring(1, i + 1), Vector3.UnitY);
            // Both caps list their corners in the same order though they face opposite ways; the
            // last argument is what tells them apart.
            b.Triangle(bottom, Ring(stacks - 1, i), Ring(stacks - 1, i + 1), -Vector3.UnitY);
        }
        for (var s = 1; s < stacks - 1; s++)
            for (var i = 0; i < slices; i++)
            {
                // The half steps aim at the middle of the patch, so one outward direction serves
                // both of its triangles.
                float phi = (s + 0.5f) * MathF.PI / stacks, theta = (i + 0.5f) * MathF.Tau / slices;
                var outward = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Triangle(Ring(s, i), Ring(s + 1, i), Ring(s + 1, i + 1), outward);
                b.Triangle(Ring(s, i), Ring(s + 1, i + 1), Ring(s, i + 1), outward);
            }
        return b;
    }

    public static MeshBuilder Disc(int segments)
    {
        var b = new MeshBuilder();
        var mid = b.Vertex(Vector3.Zero, Vector3.UnitY);
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            b.Vertex(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.5f, Vector3.UnitY);
        }
        // The centre is vertex 0 and the rim starts at 1; with 48 segments the last triangle wraps
        // from 48 back to 1.
        for (var i = 0; i < segments; i++) b.Triangle(mid, 1 + i, 1 + (i + 1) % segments, Vector3.UnitY);
        return b;
    }

    /// <summary>
    /// The outer radius is major + minor, so 0.4 and 0.1 just reach 0.5 and leave a hole of radius
    /// 0.3.
    /// </summary>
    public static MeshBuilder Torus(float major, float minor, int around, int tube)
    {
        var b = new MeshBuilder();
        for (var i = 0; i < around; i++)
        {
            var a = i * MathF.Tau / around;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (var j = 0; j < tube; j++)
            {
                var t = j * MathF.Tau / tube;
                var n = dir * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.Vertex(dir * major + n * minor, n);
            }
        }
        // Both directions wrap, so the last ring and the last tube step join the first without
        // duplicate vertices.
        int At(int i, int j) => (i % around) * tube + (j % tube);
        for (var i = 0; i < around; i++)
            for (var j = 0; j < tube; j++)
            {
                float a = (i + 0.5f) * MathF.Tau / around, t = (j + 0.5f) * MathF.Tau / tube;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var outward = dir * MathF.Cos(t) + Vector3.UnitY * MathF.Sin(t);
                b.Triangle(At(i, j), At(i + 1, j), At(i + 1, j + 1), outward);
                b.Triangle(At(i, j), At(i + 1, j + 1), At(i, j + 1), outward);
            }
        return b;
    }

    /// <summary>A fan rotor: a round hub and chunky pitched blades that widen toward the tip.</summary>
    public static MeshBuilder Rotor(int blades)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 0.13f, 0.16f, 20);
        Span<Vector3> c = stackalloc Vector3[8];
        for (var k = 0; k < blades; k++)
        {
            var a = k * MathF.Tau / blades;
            var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-radial.Z, 0, radial.X);
            // The blade is tilted about its own length so it catches air.
            const float pitch = 0.42f;
            var across = side * MathF.Cos(pitch) + Vector3.UnitY * MathF.Sin(pitch);
            // This vector points mostly downward, so corners 0 to 3 form the blade's upper face
            // and 4 to 7 the lower; the full thickness is 0.05.
            var thick = Vector3.Cross(radial, across) * 0.025f;
            // The root starts inside the hub, leaving no gap. Tip corners lie about 0.51 from the
            // centre, but four blades run along the axes and so reach only 0.49 on x and z.
            var inner = radial * 0.09f; var outer = radial * 0.49f;
            float wIn = 0.08f, wOut = 0.15f;
            c[0] = inner - across * wIn - thick; c[1] = outer - across * wOut - thick;
            c[2] = outer + across * wOut - thick; c[3] = inner + across * wIn - thick;
            c[4] = inner - across * wIn + thick; c[5] = outer - across * wOut + thick;
            c[6] = outer + across * wOut + thick; c[7] = inner + across * wIn + thick;
            b.Box(c);
        }
        return b;
    }

    /// <summary>A thick flat arrow pointing along +z: a shaft and a wide head.</summary>
    public static MeshBuilder Arrow()
    {
        var b = new MeshBuilder();
        const float h = 0.09f;
        // The outline is concave where shaft meets head, so the faces below are cut into a shaft
        // rectangle (0, 1, 2, 6) and a head triangle (3, 4, 5).
        Vector2[] outline = [new(-0.15f, -0.5f), new(0.15f, -0.5f), new(0.15f, 0.02f), new(0.4f, 0.02f), new(0f, 0.5f), new(-0.4f, 0.02f), new(-0.15f, 0.02f)];
        foreach (var y in new[] { -h, h })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int V(int i) => b.Vertex(new Vector3(outline[i].X, y, outline[i].Y), n);
            int s0 = V(0), s1 = V(1), s2 = V(2), s6 = V(6);
            b.Triangle(s0, s1, s2, n);
            b.Triangle(s0, s2, s6, n);
            b.Triangle(V(3), V(4), V(5), n);
        }
        // The outline runs counter-clockwise in x–z, so each edge's outward side is (dz, -dx).
        for (var i = 0; i < outline.Length; i++)
        {
            var p = outline[i]; var q = outline[(i + 1) % outline.Length];
            var edge = q - p;
            // Its length is that of the edge, not 1: the first edge (0.3, 0) gives (0, 0, -0.3),
            // facing back from the tail.
            var outward = new Vector3(edge.Y, 0, -edge.X);
            b.Quad(new Vector3(p.X, -h, p.Y), new Vector3(q.X, -h, q.Y), new Vector3(q.X, h, q.Y), new Vector3(p.X, h, p.Y), outward);
        }
        return b;
    }
}

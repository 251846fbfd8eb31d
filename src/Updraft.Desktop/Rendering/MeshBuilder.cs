/*
 * Builds meshes by appending to shared lists, which Upload then copies into a raylib mesh. Vertex
 * returns the index that Triangle takes, and the larger shapes are made of those two calls. Each
 * shape starts from the current vertex count, so several can be joined in one builder. Nothing
 * empties the lists, so a new mesh needs a new builder.
 */
using System.Numerics;
using Raylib_cs;

namespace Updraft.Desktop.Rendering;

/// <summary>Collects an indexed triangle mesh (positions, normals, texture coordinates) and uploads it once.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<ushort> indices = new();

    /// <summary>
    /// Positions, normals and texture coordinates grow together, so one index fits all three. The
    /// normal needs a length above zero, or normalizing it gives NaN.
    /// </summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv = default)
    {
        positions.Add(position);
        normals.Add(Vector3.Normalize(normal));
        uvs.Add(uv == default ? new Vector2(0.5f) : uv);
        return positions.Count - 1;
    }

    /// <summary>A triangle wound counter-clockwise as seen from the side <paramref name="outward"/> points to.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        // Swapping two corners turns the winding round. For (0,0,0), (1,0,0), (0,0,1) the cross
        // product points down, so an upward outward swaps b and c.
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        // Indices are 16-bit, so a builder can address at most 65,536 vertices.
        indices.Add((ushort)a); indices.Add((ushort)b); indices.Add((ushort)c);
    }

    /// <summary>A flat quad from four corners in order around its rim.</summary>
    public void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward)
    {
        // The first three corners set the normal, so they must not lie in line and the fourth must
        // share their plane; outward only picks the side.
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(n, outward) < 0) n = -n;
        int a = Vertex(p0, n, new Vector2(0, 0)), b = Vertex(p1, n, new Vector2(1, 0));
        int c = Vertex(p2, n, new Vector2(1, 1)), d = Vertex(p3, n, new Vector2(0, 1));
        Triangle(a, b, c, n);
        Triangle(a, c, d, n);
    }

    /// <summary>A flat-shaded hexahedron from its eight corners: bottom four, then top four, same order.</summary>
    public void Box(ReadOnlySpan<Vector3> c)
    {
        // The average of the corners serves as an inside point: from there to a face's middle is
        // outward, so a tapered or skewed convex box works too. Each face gets its own four
        // vertices, 24 in all, which keeps the edges hard.
        var centre = Vector3.Zero;
        foreach (var p in c) centre += p / 8;
        ReadOnlySpan<int> faces = [0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 5, 4, 1, 2, 6, 5, 2, 3, 7, 6, 3, 0, 4, 7];
        for (var f = 0; f < faces.Length; f += 4)
        {
            Vector3 a = c[faces[f]], b = c[faces[f + 1]], d = c[faces[f + 2]], e = c[faces[f + 3]];
            Quad(a, b, d, e, (a + b + d + e) / 4 - centre);
        }
    }

    /// <summary>A closed cylinder along y, smooth sides and flat caps.</summary>
    public void Cylinder(Vector3 centre, float radius, float height, int slices)
    {
        float y0 = centre.Y - height / 2, y1 = centre.Y + height / 2;
        // Side vertices alternate bottom and top from here: slice i has its bottom at ring + 2i
        // and its top one after.
        var ring = positions.Count;
        for (var i = 0; i < slices; i++)
        {
            var a = i * MathF.Tau / slices;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Vertex(centre with { Y = y0 } + d * radius, d);
            Vertex(centre with { Y = y1 } + d * radius, d);
        }
        for (var i = 0; i < slices; i++)
        {
            // The remainder closes the tube: with 8 slices, slice 7 joins slice 0.
            var j = (i + 1) % slices;
            var outward = positions[ring + 2 * i] - centre with { Y = positions[ring + 2 * i].Y };
            Triangle(ring + 2 * i, ring + 2 * j, ring + 2 * j + 1, outward);
            Triangle(ring + 2 * i, ring + 2 * j + 1, ring + 2 * i + 1, outward);
        }
        // Caps need their own rim vertices, because sharing the sides' radial normals would shade
        // the edge as rounded. Eight slices make 34 vertices and 32 triangles in total.
        foreach (var (y, up) in new[] { (y0, -1f), (y1, 1f) })
        {
            var n = new Vector3(0, up, 0);
            var mid = Vertex(centre with { Y = y }, n);
            var first = positions.Count;
            for (var i = 0; i < slices; i++)
            {
                var a = i * MathF.Tau / slices;
                Vertex(centre with { Y = y } + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius, n);
            }
            for (var i = 0; i < slices; i++) Triangle(mid, first + i, first + (i + 1) % slices, n);
        }
    }

    public int TriangleCount => indices.Count / 3;
    public IReadOnlyList<Vector3> Positions => positions;
    public IReadOnlyList<Vector3> Normals => normals;
    public IReadOnlyList<ushort> Indices => indices;

    /// <summary>
    /// Needs a live graphics context. The mesh's arrays and GPU buffers pass to the caller to
    /// unload, and a second call makes a separate mesh.
    /// </summary>
    public unsafe Mesh Upload()
    {
        // The counts come first because the Alloc calls size their arrays from them.
        var mesh = new Mesh(positions.Count, indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var p = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (var i = 0; i < positions.Count; i++) { p[i] = positions[i]; n[i] = normals[i]; t[i] = uvs[i]; }
        for (var i = 0; i < indices.Count; i++) idx[i] = indices[i];
        // Runs after the copies, since it sends what the arrays hold at that moment; false asks
        // for static buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

/*
 * Checks generated meshes by arithmetic on their positions, normals and index triples. The closed
 * shapes go by name from Closed through Build into one theory that tests winding, normals, volume
 * and bounds. The sphere gets a further test for triangle count and roundness, while the disc
 * encloses nothing and is tested for lying flat and facing up.
 */
using Updraft.Desktop.Rendering;

namespace Updraft.Desktop.Tests;

public class PrimitivesTests
{
    public static TheoryData<string> Closed => ["sphere", "torus", "rotor", "arrow"];

    /// <summary>
    /// A name added to Closed without an arm here falls through to the disc, whose flat triangles
    /// enclose no volume, so the theory fails on it.
    /// </summary>
    static MeshBuilder Build(string name) => name switch
    {
        "sphere" => Primitives.Sphere(8, 14),
        "torus" => Primitives.Torus(0.4f, 0.1f, 36, 10),
        "rotor" => Primitives.Rotor(4),
        "arrow" => Primitives.Arrow(),
        _ => Primitives.Disc(48),
    };

    /// <summary>Far sides are culled, so a flipped triangle would show a hole; its lighting needs matching normals.</summary>
    [Theory]
    [MemberData(nameof(Closed))]
    public void Closed_meshes_wind_outward_with_matching_normals_inside_the_unit_cube(string name)
    {
        var mesh = Build(name);
        var p = mesh.Positions;
        var idx = mesh.Indices;
        float volume = 0;
        for (var i = 0; i < idx.Count; i += 3)
        {
            Vector3 a = p[idx[i]], b = p[idx[i + 1]], c = p[idx[i + 2]];
            // Each triangle spans a signed tetrahedron with the origin. Over a closed surface the
            // parts outside the mesh cancel, leaving the enclosed volume, which is positive when
            // the triangles wind outward.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6;
            var face = Vector3.Cross(b - a, c - a);
            var normals = mesh.Normals[idx[i]] + mesh.Normals[idx[i + 1]] + mesh.Normals[idx[i + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0, $"{name}: triangle {i / 3} faces against its normals");
        }
        Assert.True(volume > 0.003f, $"{name}: volume {volume}");
        foreach (var v in p)
            Assert.True(MathF.Abs(v.X) <= 0.5001f && MathF.Abs(v.Y) <= 0.5001f && MathF.Abs(v.Z) <= 0.5001f, $"{name}: {v} outside the unit cube");
    }

    [Fact]
    public void Sphere_is_low_poly_and_round()
    {
        var sphere = Primitives.Sphere(8, 14);
        Assert.InRange(sphere.TriangleCount, 150, 260);
        foreach (var v in sphere.Positions) Assert.Equal(0.5f, v.Length(), 4);
        float volume = 0;
        for (var i = 0; i < sphere.Indices.Count; i += 3)
            volume += Vector3.Dot(sphere.Positions[sphere.Indices[i]], Vector3.Cross(sphere.Positions[sphere.Indices[i + 1]], sphere.Positions[sphere.Indices[i + 2]])) / 6;
        // A ball of radius 0.5 has volume π/6, about 0.524. Flat facets between points on it cut
        // inside, so the mesh must stay below that, and above 85% of it, about 0.445.
        Assert.InRange(volume, 0.85f * MathF.PI / 6, MathF.PI / 6);
    }

    [Fact]
    public void Disc_lies_flat_facing_up()
    {
        var disc = Primitives.Disc(48);
        for (var i = 0; i < disc.Indices.Count; i += 3)
        {
            Vector3 a = disc.Positions[disc.Indices[i]], b = disc.Positions[disc.Indices[i + 1]], c = disc.Positions[disc.Indices[i + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0);
        }
        Assert.All(disc.Positions, v => Assert.Equal(0f, v.Y));
        Assert.All(disc.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }
}

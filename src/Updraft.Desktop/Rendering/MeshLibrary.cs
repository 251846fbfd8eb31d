using System.Numerics;
using Raylib_cs;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// One GPU mesh per <see cref="MeshKind"/>, built once. Every primitive fits the unit cube centred on
/// its origin (a scale of 2 makes it 2 units wide); flat ones (quad, disc, ring, blade, arrow) lie in
/// the x–z plane facing up, the arrow points along +z.
/// </summary>
public sealed class MeshLibrary : IDisposable
{
    public const int Kinds = 9;
    readonly Mesh[] meshes = new Mesh[Kinds];
    /// <summary>Closed meshes can cull their far side; flat ones are seen from both sides.</summary>
    readonly bool[] closed = new bool[Kinds];

    /// <summary>
    /// The sphere glowing particles are drawn with: half the triangles of <see cref="MeshKind.Sphere"/>.
    /// A burst's sparks are a few dozen pixels across at most and gone in under a second, where the
    /// heap's balls are what the eye rests on.
    /// </summary>
    public Mesh Spark { get; }

    public MeshLibrary()
    {
        Spark = Primitives.Sphere(6, 10).Upload();
        Set(MeshKind.Cube, Raylib.GenMeshCube(1, 1, 1), true);
        Set(MeshKind.Quad, Raylib.GenMeshPlane(1, 1, 1, 1), false);
        Set(MeshKind.Cylinder, Centred(Raylib.GenMeshCylinder(0.5f, 1, 28)), true);
        Set(MeshKind.Cone, Centred(Raylib.GenMeshCone(0.5f, 1, 28)), true);
        Set(MeshKind.Sphere, Primitives.Sphere(8, 14).Upload(), true);
        Set(MeshKind.Disc, Primitives.Disc(48).Upload(), false);
        Set(MeshKind.Ring, Primitives.Torus(0.4f, 0.1f, 36, 10).Upload(), true);
        Set(MeshKind.Blade, Primitives.Rotor(4).Upload(), true);
        Set(MeshKind.Arrow, Primitives.Arrow().Upload(), true);
    }

    void Set(MeshKind kind, Mesh mesh, bool isClosed)
    {
        meshes[(int)kind] = mesh;
        closed[(int)kind] = isClosed;
    }

    public Mesh this[MeshKind kind] => meshes[(int)kind];
    public bool IsClosed(MeshKind kind) => closed[(int)kind];
    /// <summary>Meshes whose texture coordinates run 0..1 across each flat face (glass edges follow them).</summary>
    public static bool HasFaceEdges(MeshKind kind) => kind is MeshKind.Cube or MeshKind.Quad;
    /// <summary>Meshes made only of flat faces (each face's corners share one normal), lit per face.</summary>
    public static bool HasFlatFaces(MeshKind kind) => kind is MeshKind.Cube or MeshKind.Quad or MeshKind.Disc;
    public int Triangles(MeshKind kind) => meshes[(int)kind].TriangleCount;

    /// <summary>raylib builds cylinders and cones standing on y = 0; ours are centred.</summary>
    static unsafe Mesh Centred(Mesh mesh)
    {
        var v = mesh.VerticesAs<Vector3>();
        for (var i = 0; i < v.Length; i++) v[i].Y -= 0.5f;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * 3 * sizeof(float), 0);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(Spark);
    }
}

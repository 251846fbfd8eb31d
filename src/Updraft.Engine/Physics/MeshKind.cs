namespace Updraft.Engine.Physics;

/// <summary>The meshes the host can draw for an entity.</summary>
public enum MeshKind : byte
{
    Sphere,
    Cube,
}

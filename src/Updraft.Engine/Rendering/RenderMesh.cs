using System.Numerics;
using Updraft.Engine.Entities;

namespace Updraft.Engine.Rendering;

/// <summary>
/// What the host draws at an entity's translation, rotation and scale: a mesh in a colour (RGBA, 0..1).
/// Entities sharing a mesh are drawn instanced, whatever their colours.
/// </summary>
public struct RenderMesh : IComponentData
{
    public MeshKind Mesh;
    public Vector4 Color;
    /// <summary>Size of the mesh itself, under the entity's scale; 0 counts as 1.</summary>
    public float Size;
}

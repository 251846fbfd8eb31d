using Updraft.Engine.Core;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Rendering;

public enum MeshKind { Cube, Sphere, Cylinder, Disc, Cone, Quad, Blade, Ring, Arrow }

/// <summary>Draws a primitive mesh with the object's transform and its materials.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind mesh = MeshKind.Cube;
    public Material[] materials = [new Material()];
    public bool shadow;

    /// <summary>The first material (each renderer owns its own copies).</summary>
    public Material material => materials.Length > 0 ? materials[0] : (materials = [new Material()])[0];
}

/// <summary>Text standing in the world (gate operations, pit numbers), drawn facing the camera.</summary>
public sealed class WorldText : Component
{
    public string text = "";
    /// <summary>Height of a line in world units.</summary>
    public float size = 1f;
    public Color color = Color.White;
    public bool outline = true;
    /// <summary>Names of the icons that &lt;sprite=N&gt; shows, in index order.</summary>
    public string[] sprites = [];
}

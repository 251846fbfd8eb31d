using Updraft.Engine.Core;

namespace Updraft.Engine.Rendering;

public enum ShaderKind { Lit, Unlit, Glass, Glow }

/// <summary>Surface of a mesh: a main colour and further colour properties by name.</summary>
public sealed class Material
{
    public Color color = Color.White;
    public ShaderKind shader = ShaderKind.Lit;
    /// <summary>0 matte … 1 glossy.</summary>
    public float gloss = 0.3f;
    readonly Dictionary<string, Color> properties = new();

    public Material() { }

    public Material(Material source)
    {
        color = source.color;
        shader = source.shader;
        gloss = source.gloss;
        foreach (var (k, v) in source.properties) properties[k] = v;
    }

    /// <summary>Makes room for <paramref name="count"/> named colours ahead, so setting them later allocates nothing.</summary>
    public void ReserveColors(int count) => properties.EnsureCapacity(count);

    static bool IsMain(string name) => name is "_Color" or "_BaseColor";

    public void SetColor(string name, Color value)
    {
        if (IsMain(name)) color = value; else properties[name] = value;
    }

    public Color GetColor(string name) => IsMain(name) ? color : properties.GetValueOrDefault(name, Color.White);
    public bool HasColor(string name) => IsMain(name) || properties.ContainsKey(name);

    /// <summary>The tint a renderer shows: a set "_COLOR_B" (the panel's lower colour) takes over.</summary>
    public Color DisplayColor => properties.TryGetValue("_COLOR_B", out var b) ? b : color;
}

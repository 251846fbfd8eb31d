namespace Updraft.Game;

/// <summary>The colour a mesh takes instead of its own while "colour-blind friendly" is on (the pickups use it).</summary>
public sealed class ColourBlindTint : Component
{
    public Color colourBlindColor = Color.White;
    MeshRenderer? mesh;
    Color own;
    int seen = -1;

    protected override void Awake()
    {
        mesh = GetComponent<MeshRenderer>();
        if (mesh != null) own = mesh.material.color;
        Apply();
    }

    protected override void Update()
    {
        if (seen != DisplaySettings.Version) Apply();
    }

    void Apply()
    {
        seen = DisplaySettings.Version;
        if (mesh != null) mesh.material.color = DisplaySettings.ColourBlind ? colourBlindColor.WithAlpha(own.a) : own;
    }
}

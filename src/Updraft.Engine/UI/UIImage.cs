using Updraft.Engine.Core;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.UI;

public enum ImageShape { Rect, Rounded, Circle, Pill }

/// <summary>A filled shape or a named icon; <see cref="fillAmount"/> crops it from the left (progress bars).</summary>
public sealed class UIImage : Component
{
    public Color color = Color.White;
    public ImageShape shape = ImageShape.Rounded;
    /// <summary>Corner radius in canvas pixels for rounded shapes.</summary>
    public float cornerRadius = 24f;
    /// <summary>Share shown, from the left: 0 none … 1 all.</summary>
    public float fillAmount = 1f;
    /// <summary>Name of a built-in icon drawn instead of the plain shape ("ball", "restart", "hand"…), or empty.</summary>
    public string icon = "";
    /// <summary>Vertical gradient: the bottom colour (the top is <see cref="color"/>) when <see cref="gradient"/> is set.</summary>
    public Color bottomColor = Color.White;
    public bool gradient;
    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }
}

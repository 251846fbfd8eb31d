using Updraft.Engine.Core;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A text label. Rich text: &lt;color=name|#hex&gt;…&lt;/color&gt;, &lt;b&gt;…&lt;/b&gt; and
/// &lt;sprite=N&gt; (icon N of the label's sprite set).
/// </summary>
public sealed class UIText : Component
{
    public string text = "";
    public float fontSize = 64f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    public bool outline = true;
    /// <summary>Break the text into lines that fit the rectangle's width (paragraphs).</summary>
    public bool wrap;
    /// <summary>Names of the icons that &lt;sprite=N&gt; shows, in index order.</summary>
    public string[] sprites = [];

    public float alpha
    {
        get => color.a;
        set => color.a = value;
    }
}

using Updraft.Engine.Scenes;

namespace Updraft.Engine.UI;

/// <summary>Root of a UI tree; canvases with a higher order draw on top and take clicks first.</summary>
public sealed class Canvas : Component
{
    public int sortOrder;
    /// <summary>Multiplies the alpha of everything below (fades a whole panel).</summary>
    public float alpha = 1f;
}

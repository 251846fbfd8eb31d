using System.Numerics;
using Updraft.Engine.Core;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.UI;

/// <summary>
/// Placement of a UI element on the 1080×1920 reference canvas (y grows downward): an anchor point
/// in the parent's rectangle (0..1), an offset from it in canvas pixels, a size and a pivot.
/// The object's local scale scales the element about its pivot (pop-in tweens use it).
/// </summary>
public sealed class UIRect : Component
{
    public const float CanvasWidth = CanvasSize.Width, CanvasHeight = CanvasSize.Height;
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 position = Vector2.Zero;
    public Vector2 size = new(100, 100);
    /// <summary>Stretch to the parent's full rectangle, ignoring anchor, position and size.</summary>
    public bool stretch;
    /// <summary>How much the element (and all it holds) grows when the player asks for large text.</summary>
    public float largeTextScale = 1f;

    /// <summary>The player's large-text setting: every element grows by its own <see cref="largeTextScale"/>.</summary>
    public static bool LargeText { get; set; }

    /// <summary>The element's rectangle in canvas pixels: x, y of the top-left corner, width, height.</summary>
    public (float x, float y, float w, float h) CanvasRect()
    {
        var parent = SceneObject.Parent?.GetComponent<UIRect>();
        var parentRect = parent != null ? parent.CanvasRect() : (0f, 0f, CanvasWidth, CanvasHeight);
        if (stretch) return parentRect;
        var scale = AccumulatedScale();
        // An offset inside a grown or popping parent grows with it, so its children keep their places in it.
        var parentScale = parent != null ? parent.AccumulatedScale() : Vector2.One;
        var ax = parentRect.Item1 + parentRect.Item3 * anchor.X + position.X * parentScale.X;
        var ay = parentRect.Item2 + parentRect.Item4 * anchor.Y + position.Y * parentScale.Y;
        float w = size.X * scale.X, h = size.Y * scale.Y;
        return (ax - w * pivot.X, ay - h * pivot.Y, w, h);
    }

    Vector2 AccumulatedScale()
    {
        var s = Vector2.One;
        for (var o = SceneObject; o != null; o = o.Parent)
        {
            s *= new Vector2(o.Transform.LocalScale.X, o.Transform.LocalScale.Y);
            if (LargeText && o.GetComponent<UIRect>() is { largeTextScale: not 1f } rect) s *= rect.largeTextScale;
        }
        return s;
    }

    /// <summary>Combined scale of this element and its parents (text size follows it).</summary>
    public float Scale => AccumulatedScale().Y;

    [ResetOnBoot]
    static void Reset() => LargeText = false;

    public bool Contains(Vector2 canvasPoint)
    {
        var (x, y, w, h) = CanvasRect();
        return canvasPoint.X >= x && canvasPoint.X <= x + w && canvasPoint.Y >= y && canvasPoint.Y <= y + h;
    }
}

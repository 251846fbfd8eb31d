/*
 * Gathers the running app's canvases each frame, sorts them, and walks each one's object tree
 * depth first, so a parent is painted before its children and later siblings land on top. At each
 * object with a UIRect, the image, text, toggle and slider are drawn in that order. One-line text
 * goes through the shared TextPainter, while wrapped text and widgets go to WidgetPainter. Opacity
 * travels down the walk as a multiplied alpha.
 */
using System.Numerics;
using Raylib_cs;
using Updraft.Engine.UI;
using RColor = Raylib_cs.Color;

namespace Updraft.Desktop.Rendering;

/// <summary>Draws the UI model of every canvas on the 1080×1920 reference canvas.</summary>
public sealed class UiPainter : IDisposable
{
    readonly TextPainter painter;
    readonly Font font;
    // Reused every frame: the canvases in drawing order.
    readonly List<Canvas> canvases = new();

    public UiPainter(TextPainter painter)
    {
        this.painter = painter;
        font = painter.Font;
    }

    public Font Font => font;

    /// <summary>When set, only canvases in this object tree are drawn (the renderer's demo stage uses it).</summary>
    public SceneObject? OnlyUnder { get; set; }

    public void Draw(App app)
    {
        canvases.Clear();
        foreach (var canvas in app.Runtime.FindAll<Canvas>()) InsertBySortOrder(canvas);
        foreach (var canvas in canvases)
            if (OnlyUnder == null || canvas.SceneObject.Root == OnlyUnder) DrawTree(canvas.SceneObject, canvas.alpha);
        // Emptied again so the list does not keep canvases alive between frames.
        canvases.Clear();
    }

    /// <summary>Keeps the list in drawing order; canvases of equal order stay in the order they were found.</summary>
    void InsertBySortOrder(Canvas canvas)
    {
        // Walks back from the end past strictly greater orders, which leaves ties in place: into
        // 0, 5, 5 a new 5 goes last and a 3 goes to index 1.
        var i = canvases.Count;
        while (i > 0 && canvases[i - 1].sortOrder > canvas.sortOrder) i--;
        canvases.Insert(i, canvas);
    }

    void DrawTree(SceneObject o, float alpha)
    {
        // Returning before the children are visited hides the whole subtree of an inactive object.
        if (!o.ActiveInHierarchy) return;
        // Draw already passed in the alpha of a canvas on the root, so only one deeper down
        // multiplies here: 0.5 under 0.8 gives 0.4.
        if (o.GetComponent<Canvas>() is { } nested && nested.SceneObject != o.Root) alpha *= nested.alpha;
        var rect = o.GetComponent<UIRect>();
        if (rect != null)
        {
            if (o.GetComponent<UIImage>() is { IsActiveAndEnabled: true } image) DrawImage(rect, image, alpha);
            if (o.GetComponent<UIText>() is { IsActiveAndEnabled: true } text) DrawText(rect, text, alpha);
            if (o.GetComponent<UIToggle>() is { IsActiveAndEnabled: true } toggle) WidgetPainter.DrawToggle(rect, toggle, alpha);
            if (o.GetComponent<UISlider>() is { IsActiveAndEnabled: true } slider) WidgetPainter.DrawSlider(rect, slider, alpha);
        }
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) DrawTree(children[i], alpha);
    }

    static RColor ToRay(Engine.Core.Color c, float alpha = 1f) => TextPainter.ToRay(c, alpha);

    void DrawImage(UIRect rect, UIImage image, float alpha)
    {
        var (x, y, w, h) = rect.CanvasRect();
        // An empty fill or box draws nothing, which also keeps zero out of the roundness division
        // below.
        if (image.fillAmount <= 0 || w <= 0 || h <= 0) return;
        var color = ToRay(image.color, alpha);
        if (!string.IsNullOrEmpty(image.icon))
        {
            // An icon takes the full box and the tint; shape and partial fill are not applied to
            // it.
            Icons.Draw(image.icon, new Rectangle(x, y, w, h), color);
            return;
        }
        var fw = w * Math.Clamp(image.fillAmount, 0, 1);
        var r = new Rectangle(x, y, fw, h);
        switch (image.shape)
        {
            case ImageShape.Rect:
                if (image.gradient) Raylib.DrawRectangleGradientV((int)x, (int)y, (int)fw, (int)h, color, ToRay(image.bottomColor, alpha));
                else Raylib.DrawRectangleRec(r, color);
                break;
            case ImageShape.Circle:
                Raylib.DrawCircleV(new Vector2(x + w / 2, y + h / 2), MathF.Min(w, h) / 2, color);
                break;
            case ImageShape.Pill:
                // Keep a sliver of fill round at both ends.
                var pill = new Rectangle(x, y, MathF.Max(fw, MathF.Min(h, w)), h);
                // With a 200 by 40 box filled to 0.05, the fill would be 10 wide, so the pill is
                // drawn 40 wide instead.
                Raylib.DrawRectangleRounded(pill, 1f, 24, color);
                break;
            default:
                // Raylib takes roundness as a share of half the shorter side: radius 20 on a 100
                // by 80 fill gives 40 / 80 = 0.5. A narrow fill clamps to 1.
                var roundness = Math.Clamp(image.cornerRadius * 2 / MathF.Min(fw, h), 0, 1);
                Raylib.DrawRectangleRounded(r, roundness, 16, color);
                break;
        }
    }

    void DrawText(UIRect rect, UIText text, float alpha)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        if (text.wrap) { WidgetPainter.DrawParagraph(font, rect, text, alpha); return; }
        var (x, y, w, h) = rect.CanvasRect();
        var size = text.fontSize * rect.Scale;
        if (size < 1) return;
        var runs = painter.Parse(text.text);
        var width = painter.Width(runs, size);
        // A text wider than its box shrinks to fit it (a long level number, large text).
        var fitted = TextPainter.FitSize(size, width, w);
        if (fitted < size)
        {
            // Width grows in proportion to size, so it is scaled, not measured again: going from
            // size 50 to 40 turns 500 into 400.
            width *= fitted / size;
            size = fitted;
        }
        var px = text.align switch { TextAlign.Left => x, TextAlign.Right => x + w - width, _ => x + (w - width) / 2 };
        painter.Draw(runs, px, y + (h - size) / 2, size, text.color, alpha, text.outline, text.sprites);
    }

    public void Dispose() { }
}

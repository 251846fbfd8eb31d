using System.Numerics;
using Raylib_cs;
using Updraft.Engine.UI;
using RColor = Raylib_cs.Color;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// The one UI font and rich-text drawing shared by the HUD and text standing in the world: runs of
/// coloured text and inline icons, white with a dark outline and a soft drop so it reads on anything.
/// </summary>
public sealed class TextPainter : IDisposable
{
    const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    const int FontBase = 96;
    static readonly RColor shadeBase = new(40, 44, 70, 255);
    readonly Dictionary<string, List<TextRun>> parsed = new();
    // The runs of the kept numbers' texts, made when those are (a level's load), not on the frame a counter first shows one.
    List<TextRun>[] numberRuns = [];
    readonly TextImages images;
    readonly bool ownFont;

    public Font Font { get; }

    public TextPainter()
    {
        var codepoints = Enumerable.Range(32, 95).Concat([0xD7, 0xF7, 0x2212, 0x2022, 0x2190, 0x2192]).ToArray();
        var font = default(Font);
        if (File.Exists(FontPath))
        {
            font = Raylib.LoadFontEx(FontPath, FontBase, codepoints, codepoints.Length);
            ownFont = Raylib.IsFontValid(font);
        }
        if (!ownFont) font = Raylib.GetFontDefault();
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        Font = font;
        images = new TextImages(this);
    }

    /// <summary>Readies the outlined texts' pictures for a frame drawn at <paramref name="zoom"/> pixels a canvas unit; call outside any render target.</summary>
    public void Prepare(float zoom)
    {
        images.Prepare(zoom);
        if (NumberText.Count <= numberRuns.Length) return;
        var made = numberRuns.Length;
        Array.Resize(ref numberRuns, NumberText.Count);
        for (var i = made; i < numberRuns.Length; i++) numberRuns[i] = RichText.Parse(NumberText.Of(i));
    }

    /// <summary>Rich text split into runs, remembered: labels are redrawn every frame with the same text.</summary>
    public List<TextRun> Parse(string text)
    {
        if (NumberText.IndexOf(text) is var n and >= 0 && n < numberRuns.Length) return numberRuns[n];
        if (parsed.TryGetValue(text, out var runs)) return runs;
        if (parsed.Count > 512) parsed.Clear();
        return parsed[text] = RichText.Parse(text);
    }

    public static float Spacing(float size) => size * 0.02f;

    /// <summary>
    /// The size a one-line text is drawn at so that it fits a box <paramref name="box"/> wide: its own when
    /// it fits, else scaled down (width grows in proportion to size), leaving room for the outline.
    /// </summary>
    public static float FitSize(float size, float width, float box)
    {
        var room = box - 2 * MathF.Max(2f, size * 0.05f);
        if (width <= room || width <= 0 || box <= 0) return size;
        return MathF.Max(1f, size * MathF.Max(room, 0) / width);
    }

    public float Width(List<TextRun> runs, float size)
    {
        float width = 0, spacing = Spacing(size);
        foreach (var run in runs) width += RunWidth(run, size, spacing);
        return width;
    }

    float RunWidth(TextRun run, float size, float spacing) =>
        run.Sprite >= 0 ? size + spacing : Raylib.MeasureTextEx(Font, run.Text, size, spacing).X;

    /// <summary>Draws runs with their top-left at (x, y); <paramref name="sprites"/> names the icons of &lt;sprite=N&gt;.</summary>
    public void Draw(List<TextRun> runs, float x, float y, float size, Engine.Core.Color color, float alpha, bool outline, IReadOnlyList<string> sprites)
    {
        if (outline && images.TryDraw(runs, x, y, size, color, alpha, sprites)) return;
        DrawRuns(runs, x, y, size, color, alpha, outline, sprites);
    }

    /// <summary>Draws the runs glyph by glyph, outline copies included.</summary>
    public void DrawRuns(List<TextRun> runs, float x, float y, float size, Engine.Core.Color color, float alpha, bool outline, IReadOnlyList<string> sprites)
    {
        var spacing = Spacing(size);
        foreach (var run in runs)
        {
            // A run's own colour still fades with the label.
            var c = run.Color is { } own ? ToRay(own, color.a * alpha) : ToRay(color, alpha);
            if (run.Sprite >= 0)
            {
                var name = run.Sprite < sprites.Count ? sprites[run.Sprite] : "";
                Icons.Draw(name, new Rectangle(x, y + size * 0.05f, size * 0.9f, size * 0.9f), c, outline);
                x += size + spacing;
                continue;
            }
            if (outline) DrawOutline(run.Text, x, y, size, spacing, c.A);
            Raylib.DrawTextEx(Font, run.Text, new Vector2(x, y), size, spacing, c);
            x += RunWidth(run, size, spacing);
        }
    }

    /// <summary>
    /// A soft drop below, then a dark rim all round: twelve offset copies read as a clean stroke.
    /// Stacked copies add up, so a fading label fades its rim faster than its letters: at half
    /// alpha it still reads as white text, not as a grey one.
    /// </summary>
    void DrawOutline(string text, float x, float y, float size, float spacing, byte opacity)
    {
        var o = MathF.Max(2f, size * 0.05f);
        var alpha = opacity / 255f;
        alpha = alpha * alpha * alpha * 255f;
        var drop = shadeBase with { A = (byte)(alpha * 0.35f) };
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6;
            Raylib.DrawTextEx(Font, text, new Vector2(x + MathF.Cos(a) * o, y + o * 1.5f + MathF.Sin(a) * o), size, spacing, drop);
        }
        var rim = shadeBase with { A = (byte)(alpha * 0.92f) };
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12;
            Raylib.DrawTextEx(Font, text, new Vector2(x + MathF.Cos(a) * o, y + MathF.Sin(a) * o), size, spacing, rim);
        }
    }

    public static RColor ToRay(Engine.Core.Color c, float alpha = 1f) =>
        new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a * alpha, 0, 1) * 255));

    public void Dispose()
    {
        images.Dispose();
        if (ownFont) Raylib.UnloadFont(Font);
    }
}

/*
 * Paints toggles, sliders and wrapped paragraphs straight through raylib, each placed by its
 * rectangle on the canvas. Widget parts are sized as fractions of the rectangle's height and
 * layered back to front: track, shadow, knob. A paragraph gets its lines from Lines, which calls
 * Wrap only when the text, font, size or width is new. That cache is static and has no lock, so
 * drawing has to stay on one thread.
 */
using System.Numerics;
using Raylib_cs;
using Updraft.Engine.UI;
using RColor = Raylib_cs.Color;

namespace Updraft.Desktop.Rendering;

/// <summary>Draws the UI pieces the SDK's screens need beyond images and one-line labels: switches and wrapped paragraphs.</summary>
public static class WidgetPainter
{
    // Paragraphs are redrawn every frame with the same text and box: break them into lines once.
    static readonly Dictionary<(uint Font, string Text, float Size, float Width), List<string>> wrapped = new();
    /// <summary>
    /// Reaching this count empties the whole cache, so text that keeps changing cannot grow it
    /// without limit.
    /// </summary>
    const int WrappedKept = 64;

    /// <summary>
    /// Clamping comes before the cast because a byte cannot hold values outside 0 to 255; the cast
    /// drops fractions, so 0.5 becomes 127.
    /// </summary>
    static RColor ToRay(Engine.Core.Color c, float alpha = 1f) =>
        new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a * alpha, 0, 1) * 255));

    /// <summary>A switch: a pill track, green when on, with a white knob at the on or off end.</summary>
    public static void DrawToggle(UIRect rect, UIToggle toggle, float alpha)
    {
        var (x, y, w, h) = rect.CanvasRect();
        var track = toggle.isOn ? new Engine.Core.Color(0.216f, 0.788f, 0.471f) : new Engine.Core.Color(0.78f, 0.8f, 0.87f);
        if (!toggle.interactable) track = track.WithAlpha(0.5f);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 1f, 24, ToRay(track, alpha));
        // The radius is 0.4 of the height: a 50 high switch has a knob of radius 20 with a gap of
        // 5 above and below.
        var r = h / 2 - h * 0.1f;
        var cx = toggle.isOn ? x + w - h / 2 : x + h / 2;
        // The shadow sits 2 units lower and is drawn first, so the white knob covers all but its
        // lower edge.
        Raylib.DrawCircleV(new Vector2(cx, y + h / 2 + 2), r, ToRay(new Engine.Core.Color(0.1f, 0.12f, 0.25f, 0.18f), alpha));
        Raylib.DrawCircleV(new Vector2(cx, y + h / 2), r, ToRay(Engine.Core.Color.White, alpha));
    }

    /// <summary>A slider: a pill track filled up to the value, and a white knob there.</summary>
    public static void DrawSlider(UIRect rect, UISlider slider, float alpha)
    {
        var (x, y, w, h) = rect.CanvasRect();
        var trackHeight = h * 0.36f;
        var knob = h * 0.5f;
        var left = x + knob;
        // The knob's centre travels between points half a height in from each end. A 300 by 60
        // slider has a span of 240, so value 0.25 puts the knob at x + 90. The minimum of 1 keeps
        // the span positive in a narrow box.
        var span = MathF.Max(w - 2 * knob, 1);
        var at = left + span * Math.Clamp(slider.value, 0, 1);
        var mid = y + h / 2;
        var track = new Engine.Core.Color(0.78f, 0.8f, 0.87f);
        var fill = new Engine.Core.Color(0.357f, 0.42f, 0.84f);
        if (!slider.interactable) { track = track.WithAlpha(0.5f); fill = fill.WithAlpha(0.5f); }
        Raylib.DrawRectangleRounded(new Rectangle(left - trackHeight / 2, mid - trackHeight / 2, span + trackHeight, trackHeight), 1f, 16, ToRay(track, alpha));
        // The extra track height gives each end a round cap. At value 0 the fill is a single dot,
        // hidden under the knob.
        Raylib.DrawRectangleRounded(new Rectangle(left - trackHeight / 2, mid - trackHeight / 2, at - left + trackHeight, trackHeight), 1f, 16, ToRay(fill, alpha));
        Raylib.DrawCircleV(new Vector2(at, mid + 3), knob * 0.9f, ToRay(new Engine.Core.Color(0.1f, 0.12f, 0.25f, 0.22f), alpha));
        Raylib.DrawCircleV(new Vector2(at, mid), knob * 0.9f, ToRay(fill, alpha));
        Raylib.DrawCircleV(new Vector2(at, mid), knob * 0.62f, ToRay(Engine.Core.Color.White, alpha));
    }

    /// <summary>A paragraph broken into lines that fit the rectangle, the block centred in it vertically.</summary>
    public static void DrawParagraph(Font font, UIRect rect, UIText text, float alpha)
    {
        var (x, y, w, h) = rect.CanvasRect();
        var size = text.fontSize * rect.Scale;
        if (size < 1 || w <= 0) return;
        // Wrapping, measuring and drawing must share this spacing, or lines would not match their
        // measured width.
        var spacing = size * 0.02f;
        var lines = Lines(font, text.text, size, spacing, w);
        var lineHeight = size * 1.25f;
        // Each line's text is centred in its 1.25 line height: three lines of size 40 in a box 200
        // high start at 25 + 5 = 30 below its top.
        var top = y + (h - lines.Count * lineHeight) / 2 + (lineHeight - size) / 2;
        var color = ToRay(text.color, alpha);
        // The outline fades with the text, at 85% of its alpha: 200 gives 170.
        var shade = new RColor((byte)40, (byte)44, (byte)70, (byte)(color.A * 0.85f));
        for (var i = 0; i < lines.Count; i++)
        {
            var width = Raylib.MeasureTextEx(font, lines[i], size, spacing).X;
            var px = text.align switch { TextAlign.Left => x, TextAlign.Right => x + w - width, _ => x + (w - width) / 2 };
            var at = new Vector2(px, top + i * lineHeight);
            if (text.outline)
            {
                var o = MathF.Max(2, size * 0.045f);
                // Eight copies in a ring form the outline, shifted down by 0.6 of its radius so it
                // is heavier below. The text goes over them last.
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    Raylib.DrawTextEx(font, lines[i], at + new Vector2(MathF.Cos(a) * o, MathF.Sin(a) * o + o * 0.6f), size, spacing, shade);
                }
            }
            Raylib.DrawTextEx(font, lines[i], at, size, spacing, color);
        }
    }

    static List<string> Lines(Font font, string text, float size, float spacing, float width)
    {
        // Spacing is left out of the key because it follows from size. The list returned is the
        // cached one, so callers must not change it.
        var key = (font.Texture.Id, text, size, width);
        if (wrapped.TryGetValue(key, out var lines)) return lines;
        if (wrapped.Count >= WrappedKept) wrapped.Clear();
        return wrapped[key] = Wrap(font, RichText.Plain(text), size, spacing, width);
    }

    /// <summary>Greedy word wrap; a word wider than the line (a long link) is broken between characters.</summary>
    static List<string> Wrap(Font font, string text, float size, float spacing, float width)
    {
        var lines = new List<string>();
        float Measure(string s) => Raylib.MeasureTextEx(font, s, size, spacing).X;
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Measure(candidate) <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                // Each pass cuts off at least one character, and a single character wider than the
                // line is kept whole, so the loop ends.
                while (Measure(line) > width && line.Length > 1)
                {
                    var fit = line.Length - 1;
                    while (fit > 1 && Measure(line[..fit]) > width) fit--;
                    // Break a link after its last separator that fits, else between characters.
                    var cut = line.LastIndexOfAny(['/', '-', '_', '.', '?', '&'], fit - 1) + 1;
                    // A separator counts only in the later half of the piece: with 10 characters
                    // fitting, a cut after 7 is taken, but one after 4 would leave the line too
                    // short.
                    if (cut > fit / 2) fit = cut;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            // An empty paragraph adds an empty line here, so blank lines keep their height.
            lines.Add(line);
        }
        return lines;
    }
}

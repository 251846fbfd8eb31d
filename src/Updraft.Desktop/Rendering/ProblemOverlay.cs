using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Under --watch, the content problems over the top of the picture: the same lines the command line
/// prints, wrapped to the picture's width, while the game goes on underneath on the last good content.
/// Large text draws it a quarter larger; every line, the heading's included, wraps to fit.
/// </summary>
public static class ProblemOverlay
{
    const float Margin = 36, Size = 34, HeadSize = 40, LineGap = 8, LargeScale = 1.25f;
    const int MaxLines = 24;
    public const string Heading = "Content does not validate - playing the last good content";

    public static void Draw(Font font, IReadOnlyList<string> problems, bool large)
    {
        var k = large ? LargeScale : 1f;
        float size = Size * k, headSize = HeadSize * k, gap = LineGap * k, width = 1080 - 2 * Margin;
        float Measure(string s, float at) => Raylib.MeasureTextEx(font, s, at, at * 0.02f).X;
        var heading = Wrap(Heading, width, s => Measure(s, headSize), "").ToList();
        var lines = new List<string>();
        foreach (var p in problems) lines.AddRange(Wrap(p, width, s => Measure(s, size)));
        if (lines.Count > MaxLines) lines = [.. lines.Take(MaxLines - 1), $"... and more ({problems.Count} problems in all)"];
        var height = Margin * 2 + heading.Count * (headSize + gap) + gap + lines.Count * (size + gap);
        Raylib.DrawRectangle(0, 0, 1080, (int)height, new Color(40, 10, 20, 225));
        Raylib.DrawRectangle(0, (int)height - 6, 1080, 6, new Color(255, 92, 122, 255));
        var y = Margin;
        foreach (var line in heading)
        {
            Raylib.DrawTextEx(font, line, new Vector2(Margin, y), headSize, headSize * 0.02f, new Color(255, 200, 210, 255));
            y += headSize + gap;
        }
        y += gap;
        foreach (var line in lines)
        {
            Raylib.DrawTextEx(font, line, new Vector2(Margin, y), size, size * 0.02f, Color.White);
            y += size + gap;
        }
    }

    /// <summary>
    /// Breaks a line at spaces so each piece fits <paramref name="width"/>, a word wider than that (a long
    /// path) between characters; lines after the first start with <paramref name="indent"/>.
    /// </summary>
    public static IEnumerable<string> Wrap(string text, float width, Func<string, float> measure, string indent = "  ")
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && measure(candidate) > width)
            {
                yield return line;
                line = indent + word;
            }
            else line = candidate;
            // Each cut takes at least one character past the indent, so this ends however narrow the width.
            while (line.Length > indent.Length + 1 && measure(line) > width)
            {
                var fit = line.Length - 1;
                while (fit > indent.Length + 1 && measure(line[..fit]) > width) fit--;
                yield return line[..fit];
                line = indent + line[fit..];
            }
        }
        if (line.Length > 0) yield return line;
    }
}

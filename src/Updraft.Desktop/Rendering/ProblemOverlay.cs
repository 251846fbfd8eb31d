using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// Under --watch, the content problems over the top of the picture: the same lines the command line
/// prints, wrapped to the picture's width, while the game goes on underneath on the last good content.
/// </summary>
public static class ProblemOverlay
{
    const float Margin = 36, Size = 34, HeadSize = 40, LineGap = 8;
    const int MaxLines = 24;
    public const string Heading = "Content does not validate - playing the last good content";

    public static void Draw(Font font, IReadOnlyList<string> problems)
    {
        var lines = new List<string>();
        foreach (var p in problems) lines.AddRange(Wrap(font, p, 1080 - 2 * Margin));
        if (lines.Count > MaxLines) lines = [.. lines.Take(MaxLines - 1), $"... and more ({problems.Count} problems in all)"];
        var height = Margin * 2 + HeadSize + LineGap * 2 + lines.Count * (Size + LineGap);
        Raylib.DrawRectangle(0, 0, 1080, (int)height, new Color(40, 10, 20, 225));
        Raylib.DrawRectangle(0, (int)height - 6, 1080, 6, new Color(255, 92, 122, 255));
        var y = Margin;
        Raylib.DrawTextEx(font, Heading, new Vector2(Margin, y), HeadSize, HeadSize * 0.02f, new Color(255, 200, 210, 255));
        y += HeadSize + LineGap * 2;
        foreach (var line in lines)
        {
            Raylib.DrawTextEx(font, line, new Vector2(Margin, y), Size, Size * 0.02f, Color.White);
            y += Size + LineGap;
        }
    }

    /// <summary>Breaks a line at spaces (or anywhere, for a long path) so it fits the width.</summary>
    static IEnumerable<string> Wrap(Font font, string text, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, Size, Size * 0.02f).X > width)
            {
                yield return line;
                line = "  " + word;
            }
            else line = candidate;
        }
        if (line.Length > 0) yield return line;
    }
}

/*
 * Builds the index page as one string, a fixed head followed by a figure per picture in the order
 * given, and writes it in one go. Each picture's level number looks up its report figures.
 */
using System.Net;
using System.Text;

namespace Updraft.Desktop.Previews;

/// <summary>The page a designer opens to see every level at once, each with its report figures.</summary>
public static class PreviewIndex
{
    public static void Write(string path, IReadOnlyList<(int level, string file)> pictures, IReadOnlyDictionary<int, ReportFigures> figures)
    {
        // This raw string is not interpolated, so the braces of the CSS stand as they are.
        var sb = new StringBuilder("""
            <!doctype html>
            <html><head><meta charset="utf-8"><title>Updraft levels</title>
            <style>
            body { font-family: sans-serif; background: #1c1e28; color: #eee; margin: 24px; }
            .grid { display: grid; grid-template-columns: repeat(auto-fill, minmax(220px, 1fr)); gap: 18px; }
            figure { margin: 0; background: #2a2d3c; border-radius: 10px; padding: 10px; }
            img { width: 100%; border-radius: 6px; display: block; }
            figcaption { font-size: 13px; line-height: 1.5; margin-top: 8px; }
            b { font-size: 15px; }
            </style></head><body>
            <h1>Updraft: every level from above</h1>
            <div class="grid">

            """);
        foreach (var (level, file) in pictures)
        {
            // The file name is encoded because it lands inside quoted attributes; the level is an
            // int and needs no encoding.
            sb.Append($"<figure><a href=\"{WebUtility.HtmlEncode(file)}\"><img src=\"{WebUtility.HtmlEncode(file)}\" alt=\"level {level}\"></a><figcaption><b>Level {level}</b><br>");
            // A level absent from the report keeps its picture and gets a note instead of numbers.
            // A level without random runs has a NaN median, which is printed as such.
            if (figures.TryGetValue(level, out var f))
                sb.Append($"balls at the end: best {f.BestBalls}, median random {f.MedianRandomBalls:0.#}, worst {f.WorstBalls}<br>"
                    + $"track {f.Seconds:0.0} s &middot; best reaches x{f.BestMultiplier} of {f.Zones}");
            else
                sb.Append("no report figures (run balance first)");
            sb.AppendLine("</figcaption></figure>");
        }
        sb.AppendLine("</div></body></html>");
        // An index.html from an earlier run is overwritten.
        File.WriteAllText(path, sb.ToString());
    }
}

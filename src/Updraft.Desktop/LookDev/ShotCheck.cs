using System.CommandLine;
using SkiaSharp;

namespace Updraft.Desktop.LookDev;

/// <summary>
/// `check-shots DIR` (CI): the window's pictures are there, are not blank or one colour, and show the
/// HUD (its outlined white text over the top of the picture).
/// </summary>
public static class ShotCheck
{
    public static readonly string[] Moments = ["start", "mid", "pit"];

    public static Command Create()
    {
        var dir = new Argument<string>("DIR");
        var cmd = new Command("check-shots", "(CI) check the pictures of --shots") { dir };
        cmd.Hidden = true;
        cmd.SetAction(r =>
        {
            var problems = Moments.Select(m => Check(Path.Combine(r.GetValue(dir)!, m + ".png"))).Where(p => p != null).ToList();
            foreach (var p in problems) Console.Error.WriteLine($"error: {p}");
            if (problems.Count == 0) Console.Out.WriteLine($"info: {string.Join(", ", Moments)} pictures look right");
            return problems.Count == 0 ? ExitCode.Done : 1;
        });
        return cmd;
    }

    /// <summary>Null when the picture is fine, else what is wrong with it.</summary>
    public static string? Check(string path)
    {
        if (!File.Exists(path)) return $"{Path.GetFileName(path)} is missing";
        using var bitmap = SKBitmap.Decode(path);
        if (bitmap == null) return $"{Path.GetFileName(path)} is not a readable PNG";
        var colours = new HashSet<uint>();
        int white = 0, dark = 0, hudPixels = 0;
        var hudBottom = bitmap.Height * 15 / 100;
        for (var y = 0; y < bitmap.Height; y += 3)
            for (var x = 0; x < bitmap.Width; x += 3)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add((uint)c >> 2 & 0x3f3f3f3f);
                if (y >= hudBottom) continue;
                hudPixels++;
                if (c.Red > 240 && c.Green > 240 && c.Blue > 240) white++;
                else if (c.Red < 90 && c.Green < 90 && c.Blue < 110) dark++;
            }
        if (colours.Count <= 1) return $"{Path.GetFileName(path)} is blank or a single colour";
        if (colours.Count < 40) return $"{Path.GetFileName(path)} holds only {colours.Count} colours: nothing drawn";
        // The HUD's labels are white with a dark outline, across the top of the picture.
        if (white < hudPixels / 500 || dark < hudPixels / 1000) return $"{Path.GetFileName(path)} shows no HUD at the top";
        return null;
    }
}

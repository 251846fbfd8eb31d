using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Updraft.Engine.Paths;
using Updraft.Game;

namespace Updraft.Desktop.Previews;

/// <summary>
/// Writes over a preview what is too small to read from that high: each gate's operation beside it,
/// a mark for every pickup, and a caption naming the level and its mix.
/// </summary>
public static class PreviewLabels
{
    const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    const int LabelSize = 30, CaptionSize = 48, NoteSize = 26;

    static readonly Color Good = new(30, 150, 80, 255), Bad = new(215, 50, 70, 255), Grow = new(40, 120, 230, 255), Ink = new(30, 34, 60, 255);

    public static void Annotate(string file, CameraView view, int level)
    {
        var image = Raylib.LoadImage(file);
        if (image.Width == 0) return;
        var ownFont = File.Exists(FontPath);
        var font = ownFont ? Raylib.LoadFontEx(FontPath, CaptionSize, null, 0) : Raylib.GetFontDefault();
        try
        {
            var gates = LevelReadout.Gates();
            var placed = new List<Rectangle>();
            foreach (var gate in gates)
            {
                var colour = gate.Good ? Good : Bad;
                var at = ToPicture(gate.Position, view, image);
                var centre = ToPicture(gate.PairCentre, view, image);
                // The gate itself: a bar across its width, so the pair reads as two doors.
                var across = Vector3.Transform(Vector3.UnitX, gate.Rotation) * 1.7f;
                Raylib.ImageDrawLineEx(ref image, ToPicture(gate.Position - across, view, image), ToPicture(gate.Position + across, view, image), 7, colour);
                Label(ref image, font, gate.Symbol, at, Outward(at, centre), colour, placed);
            }
            var pairs = gates.Count / 2;
            var pickups = LevelReadout.Pickups();
            foreach (var pickup in pickups)
            {
                var at = ToPicture(pickup.Position, view, image);
                var line = pickup.TrackPoint is { } p ? ToPicture(p, view, image) : at;
                Raylib.ImageDrawCircleV(ref image, at, 13, Color.White);
                Raylib.ImageDrawCircleV(ref image, at, 10, pickup.Grows ? Grow : Bad);
                Label(ref image, font, pickup.Grows ? "grow" : "shrink", at, Outward(at, line), pickup.Grows ? Grow : Bad, placed);
            }
            Caption(ref image, font, $"Level {level}", [Count(pairs, "gate pair"), Count(pickups.Count, "pickup"), $"{LevelReadout.BallsAtStart} balls at the start"], TrackInPicture(view, image));
            Raylib.ExportImage(image, file);
        }
        finally
        {
            if (ownFont) Raylib.UnloadFont(font);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Where a world point lands in the straight-down picture (+x right, +z up).</summary>
    public static Vector2 ToPicture(Vector3 p, CameraView view, Image image)
    {
        var depth = MathF.Max(view.Position.Y - p.Y, 1e-3f);
        var tan = MathF.Tan(view.FieldOfView * MathF.PI / 360f);
        var aspect = image.Width / (float)image.Height;
        var nx = (p.X - view.Position.X) / (depth * tan * aspect);
        var ny = (p.Z - view.Position.Z) / (depth * tan);
        return new Vector2((nx + 1) / 2 * image.Width, (1 - ny) / 2 * image.Height);
    }

    static Vector2 Outward(Vector2 at, Vector2 from)
    {
        var d = at - from;
        return d.LengthSquared() < 1e-4f ? Vector2.UnitX : Vector2.Normalize(d);
    }

    /// <summary>
    /// A text in a white box, set off from the point on the side away from the track, or moved (further
    /// out, to the point's other side, a line up or down) to where it hides the least of the labels
    /// already written.
    /// </summary>
    static void Label(ref Image image, Font font, string text, Vector2 at, Vector2 outward, Color colour, List<Rectangle> placed)
    {
        var size = Raylib.MeasureTextEx(font, text, LabelSize, 1);
        var box = Place(at, outward, size, placed);
        placed.Add(box);
        // A label that had to go further than its own reach keeps a leader to its point.
        var end = new Vector2(Math.Clamp(at.X, box.X, box.X + box.Width), Math.Clamp(at.Y, box.Y, box.Y + box.Height));
        if (Vector2.Distance(at, end) > 24) Raylib.ImageDrawLineEx(ref image, at, end, 3, colour);
        Raylib.ImageDrawRectangleRec(ref image, box, new Color(255, 255, 255, 225));
        Raylib.ImageDrawRectangleLines(ref image, box, 2, colour);
        Raylib.ImageDrawTextEx(ref image, font, text, new Vector2(box.X + 6, box.Y + 2), LabelSize, 1, colour);
    }

    /// <summary>The box for a label of this size at this point: the first place that hides nothing, or the one that hides least.</summary>
    public static Rectangle Place(Vector2 at, Vector2 outward, Vector2 size, List<Rectangle> placed) =>
        Places(at, outward, size).Select(centre => BoxAt(centre, size)).MinBy(tried => Hidden(tried, placed));

    /// <summary>Where to try a label's centre, nearest first.</summary>
    static IEnumerable<Vector2> Places(Vector2 at, Vector2 outward, Vector2 size)
    {
        foreach (var side in new[] { outward, -outward })
            for (var step = 0; step <= 3; step++) yield return at + side * (Reach(side, size) + step * 16);
        var home = at + outward * Reach(outward, size);
        var line = size.Y + 8;
        for (var k = 1; k <= 2; k++)
        {
            yield return home - new Vector2(0, k * line);
            yield return home + new Vector2(0, k * line);
        }
    }

    /// <summary>How far out a box's centre goes to clear its point, whichever way it leans.</summary>
    static float Reach(Vector2 side, Vector2 size) => MathF.Abs(side.X) * size.X / 2 + MathF.Abs(side.Y) * size.Y / 2 + 14;

    static Rectangle BoxAt(Vector2 centre, Vector2 size) => new(centre.X - size.X / 2 - 6, centre.Y - size.Y / 2 - 2, size.X + 12, size.Y + 4);

    static float Hidden(Rectangle box, List<Rectangle> placed)
    {
        var area = 0f;
        foreach (var p in placed)
        {
            var w = MathF.Min(box.X + box.Width, p.X + p.Width) - MathF.Max(box.X, p.X);
            var h = MathF.Min(box.Y + box.Height, p.Y + p.Height) - MathF.Max(box.Y, p.Y);
            if (w > 0 && h > 0) area += w * h;
        }
        return area;
    }

    static string Count(int n, string what) => $"{n} {what}{(n == 1 ? "" : "s")}";

    static void Caption(ref Image image, Font font, string title, string[] notes, List<Vector2> track)
    {
        var t = Raylib.MeasureTextEx(font, title, CaptionSize, 1);
        var lineHeight = Raylib.MeasureTextEx(font, "A", NoteSize, 1).Y;
        float w = MathF.Max(t.X, notes.Max(n => Raylib.MeasureTextEx(font, n, NoteSize, 1).X)) + 40, h = t.Y + notes.Length * lineHeight + 26;
        // In whichever corner covers the least of the track and the pit.
        var corners = new[] { new Vector2(20, 20), new Vector2(image.Width - w - 20, 20), new Vector2(20, image.Height - h - 20), new Vector2(image.Width - w - 20, image.Height - h - 20) };
        var at = corners.MinBy(c => track.Count(p => p.X >= c.X - 30 && p.X <= c.X + w + 30 && p.Y >= c.Y - 30 && p.Y <= c.Y + h + 30));
        Raylib.ImageDrawRectangleRec(ref image, new Rectangle(at.X, at.Y, w, h), new Color(255, 255, 255, 215));
        Raylib.ImageDrawTextEx(ref image, font, title, new Vector2(at.X + 20, at.Y + 10), CaptionSize, 1, Ink);
        for (var i = 0; i < notes.Length; i++)
            Raylib.ImageDrawTextEx(ref image, font, notes[i], new Vector2(at.X + 20, at.Y + 14 + t.Y + i * lineHeight), NoteSize, 1, Ink);
    }

    /// <summary>The track and the pit beyond its end, as points of the picture.</summary>
    static List<Vector2> TrackInPicture(CameraView view, Image image)
    {
        var points = new List<Vector2>();
        if (Runtime.Current.Find<PathCreator>() is not { } track) return points;
        var path = track.path;
        for (float d = 0; d < path.length; d += 2f) points.Add(ToPicture(path.GetPointAtDistance(d, EndOfPathInstruction.Stop), view, image));
        if (LevelReadout.Pit is { } pit) points.Add(ToPicture(pit, view, image));
        return points;
    }
}

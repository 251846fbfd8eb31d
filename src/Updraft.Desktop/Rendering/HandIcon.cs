using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Updraft.Desktop.Rendering;

/// <summary>
/// The start panel's finger hint: a hand pointing up with its index finger, curled fingers, thumb
/// and cuff, outlined in the HUD's dark stroke so it reads on the pale track.
/// </summary>
public static class HandIcon
{
    // Rounded boxes in units of the icon's half size, centred on its middle: left, top, right, bottom.
    static readonly Vector4[] parts =
    [
        new(-0.42f, -0.98f, -0.08f, 0.15f), // index finger
        new(-0.12f, -0.30f, 0.20f, 0.28f),  // middle, curled
        new(0.16f, -0.22f, 0.46f, 0.32f),   // ring
        new(0.42f, -0.10f, 0.68f, 0.34f),   // little finger
        new(-0.56f, 0.02f, 0.68f, 0.74f),   // palm
        new(-0.42f, 0.70f, 0.56f, 0.98f),   // cuff
    ];

    public static void Draw(Vector2 centre, float half, RColor color)
    {
        var dark = new RColor((byte)40, (byte)44, (byte)70, color.A);
        var stroke = half * 0.08f;
        Thumb(centre, half, half * 0.30f + stroke * 2, dark);
        foreach (var p in parts) Box(centre, half, p, stroke, dark);
        Thumb(centre, half, half * 0.30f, color);
        foreach (var p in parts) Box(centre, half, p, 0, color);
        // The cuff's seam keeps the hand from reading as one blob.
        Raylib.DrawRectangleRec(new Rectangle(centre.X - 0.40f * half, centre.Y + 0.70f * half, 0.94f * half, stroke * 0.8f), dark);
    }

    static void Box(Vector2 c, float half, Vector4 p, float grow, RColor color)
    {
        var r = new Rectangle(c.X + p.X * half - grow, c.Y + p.Y * half - grow, (p.Z - p.X) * half + grow * 2, (p.W - p.Y) * half + grow * 2);
        Raylib.DrawRectangleRounded(r, 0.9f, 10, color);
    }

    static void Thumb(Vector2 c, float half, float thick, RColor color)
    {
        var from = c + new Vector2(-0.40f, 0.50f) * half;
        var to = c + new Vector2(-0.80f, 0.02f) * half;
        Raylib.DrawLineEx(from, to, thick, color);
        Raylib.DrawCircleV(from, thick / 2, color);
        Raylib.DrawCircleV(to, thick / 2, color);
    }
}

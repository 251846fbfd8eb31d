/*
 * Draws an icon chosen by name inside the largest centred square that fits the given rectangle.
 * Draw works out the centre and half side once, and each case measures its shapes as fractions of
 * that half side, so icons scale with the rectangle. Later shapes cover earlier ones, so dark
 * outlines go down before the coloured fill. The outline flag acts on the four arithmetic signs;
 * the ball and the hand bring their own dark edge either way.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Updraft.Desktop.Rendering;

/// <summary>The built-in UI icons, drawn from shapes so they stay crisp at any size.</summary>
public static class Icons
{
    // The divide sign's two dots, above and below its bar.
    static readonly float[] DivideDots = [-0.55f, 0.55f];

    public static void Draw(string name, Rectangle r, RColor color, bool outline = false)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Half the shorter side: a 40 by 20 rectangle gives 10, and the icon sits in the middle of
        // its width.
        var s = MathF.Min(r.Width, r.Height) / 2;
        // The stroke takes the icon's alpha, so both fade together.
        var dark = new RColor((byte)40, (byte)44, (byte)70, color.A);
        switch (name)
        {
            case "plus":
                // At s = 10 a bar 5 thick lies under one 3.2 thick, leaving 0.9 of dark along each
                // side and 2 at the ends.
                if (outline) Cross(c, s * 1.1f, s * 0.5f, dark);
                Cross(c, s * 0.9f, s * 0.32f, color);
                break;
            case "minus":
                if (outline) Raylib.DrawRectangleRounded(Rect(c, s * 1.1f, s * 0.5f), 0.5f, 6, dark);
                Raylib.DrawRectangleRounded(Rect(c, s * 0.9f, s * 0.32f), 0.5f, 6, color);
                break;
            case "times":
                if (outline) { Diagonal(c, s * 1.05f, s * 0.46f, dark); }
                Diagonal(c, s * 0.85f, s * 0.3f, color);
                break;
            case "divide":
                if (outline) Raylib.DrawRectangleRounded(Rect(c, s * 1.1f, s * 0.45f), 0.5f, 6, dark);
                Raylib.DrawRectangleRounded(Rect(c, s * 0.9f, s * 0.28f), 0.5f, 6, color);
                // At s = 100 the outlined bar ends 22.5 from the centre and an outlined dot starts
                // at 29, so they stay apart.
                foreach (var dy in DivideDots)
                {
                    if (outline) Raylib.DrawCircleV(c + new Vector2(0, dy * s), s * 0.26f, dark);
                    Raylib.DrawCircleV(c + new Vector2(0, dy * s), s * 0.17f, color);
                }
                break;
            case "ball":
                Raylib.DrawCircleV(c, s, dark);
                Raylib.DrawCircleV(c, s * 0.86f, color);
                Raylib.DrawCircleV(c + new Vector2(-s * 0.3f, -s * 0.3f), s * 0.25f, new RColor((byte)255, (byte)255, (byte)255, (byte)(color.A * 0.7f)));
                break;
            case "restart":
                // Angles start at the right, so 40 to 320 leaves an 80 degree gap there; the
                // triangle sits on the arc's upper end as its arrowhead.
                Raylib.DrawRing(c, s * 0.45f, s * 0.72f, 40, 320, 32, color);
                Raylib.DrawTriangle(c + new Vector2(s * 0.2f, -s * 0.95f), c + new Vector2(s * 0.2f, -s * 0.2f), c + new Vector2(s * 0.75f, -s * 0.58f), color);
                break;
            case "hand":
                HandIcon.Draw(c, s, color);
                break;
            case "gear":
                // Eight teeth standing on a ring; the hole shows what is behind.
                for (var i = 0; i < 8; i++)
                    Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, s * 0.36f, s * 0.4f), new Vector2(s * 0.18f, s * 0.98f), i * 45f, color);
                // The teeth reach from 0.58 to 0.98 of s, so the ring's 0.72 rim overlaps their
                // roots and leaves no gap.
                Raylib.DrawRing(c, s * 0.3f, s * 0.72f, 0, 360, 36, color);
                break;
            case "arrow-left":
            case "arrow-right":
                float d = name == "arrow-left" ? -1 : 1;
                // The direction flips y as well as x: mirroring x alone would reverse the winding,
                // and raylib culls triangles that are not counter-clockwise.
                Raylib.DrawTriangle(c + new Vector2(d * s, 0), c + new Vector2(-d * s * 0.2f, d * -s * 0.7f), c + new Vector2(-d * s * 0.2f, d * s * 0.7f), color);
                break;
            case "star":
                for (var i = 0; i < 5; i++)
                {
                    // The first tip points up and the others follow at 72 degrees. The 0.63
                    // radians is about 36 degrees, which puts each notch halfway between two tips.
                    var a0 = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
                    var tip = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * s;
                    var l = c + new Vector2(MathF.Cos(a0 - 0.63f), MathF.Sin(a0 - 0.63f)) * s * 0.42f;
                    var rr = c + new Vector2(MathF.Cos(a0 + 0.63f), MathF.Sin(a0 + 0.63f)) * s * 0.42f;
                    Raylib.DrawTriangle(tip, l, rr, color);
                    Raylib.DrawTriangle(c, rr, l, color);
                }
                break;
            default:
                Raylib.DrawCircleV(c, s * 0.8f, color);
                break;
        }
    }

    /// <summary>
    /// halfW is half the width, but halfH is the full height: 9 and 3.2 give a box 18 by 3.2.
    /// </summary>
    static Rectangle Rect(Vector2 c, float halfW, float halfH) => new(c.X - halfW, c.Y - halfH / 2, halfW * 2, halfH);

    static void Cross(Vector2 c, float half, float thick, RColor color)
    {
        Raylib.DrawRectangleRounded(new Rectangle(c.X - half, c.Y - thick / 2, half * 2, thick), 0.5f, 6, color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - thick / 2, c.Y - half, thick, half * 2), 0.5f, 6, color);
    }

    static void Diagonal(Vector2 c, float half, float thick, RColor color)
    {
        // Each end lies 0.75 of half along both axes: half = 10 puts them at 7.5, about 10.6 from
        // the centre.
        var a = new Vector2(half, half) * 0.75f;
        var b = new Vector2(half, -half) * 0.75f;
        Raylib.DrawLineEx(c - a, c + a, thick, color);
        Raylib.DrawLineEx(c - b, c + b, thick, color);
    }
}

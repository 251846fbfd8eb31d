namespace Updraft.Game;

/// <summary>
/// Contrast between colours as screen-reading guidelines measure it: (lighter + 0.05) / (darker + 0.05)
/// of their relative luminances. 4.5 is the floor for text a player must read.
/// </summary>
public static class Contrast
{
    public const float ForText = 4.5f;

    public static float Luminance(Color c) => 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);

    public static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary><paramref name="top"/> with its alpha laid over an opaque <paramref name="under"/>.</summary>
    public static Color Over(Color top, Color under)
    {
        var a = Math.Clamp(top.a, 0f, 1f);
        return new Color(top.r * a + under.r * (1 - a), top.g * a + under.g * (1 - a), top.b * a + under.b * (1 - a), 1f);
    }

    /// <summary>The colour itself when it reads on <paramref name="background"/>, else the same hue darkened just enough.</summary>
    public static Color ReadableOn(Color colour, Color background, float ratio = ForText)
    {
        var c = colour.WithAlpha(1);
        for (var i = 0; i < 40 && Ratio(c, background) < ratio; i++)
            c = new Color(c.r * 0.93f, c.g * 0.93f, c.b * 0.93f, 1f);
        return c;
    }

    static float Linear(float v)
    {
        v = Math.Clamp(v, 0f, 1f);
        return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }
}

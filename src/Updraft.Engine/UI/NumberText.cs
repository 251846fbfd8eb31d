using System.Globalization;

namespace Updraft.Engine.UI;

/// <summary>
/// The texts of whole numbers, made once and kept: counters on screen change every frame while balls fly,
/// and a fresh string each time would be an allocation a frame.
/// </summary>
public static class NumberText
{
    // Beyond this, numbers are formatted each time rather than kept.
    const int MaxKept = 1 << 16;
    static string[] texts = [];

    /// <summary>How many numbers' texts are made (0 to Count - 1).</summary>
    public static int Count => texts.Length;

    /// <summary>The number whose kept text <paramref name="text"/> is, or -1.</summary>
    public static int IndexOf(string text) =>
        text.Length is > 0 and <= 5 && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n < texts.Length
            && ReferenceEquals(texts[n], text) ? n : -1;

    public static string Of(int n)
    {
        if (n < 0 || n >= MaxKept) return n.ToString(CultureInfo.InvariantCulture);
        if (n >= texts.Length) Reserve(n);
        return texts[n];
    }

    /// <summary>Makes the texts of 0 to <paramref name="n"/> now, at a moment when allocating does not matter.</summary>
    public static void Reserve(int n)
    {
        n = Math.Min(n, MaxKept - 1);
        if (n < texts.Length) return;
        var grown = new string[Math.Min(MaxKept, Math.Max(n + 1, texts.Length * 2))];
        Array.Copy(texts, grown, texts.Length);
        for (var i = texts.Length; i < grown.Length; i++) grown[i] = i.ToString(CultureInfo.InvariantCulture);
        texts = grown;
    }
}

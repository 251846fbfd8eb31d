/*
 * Turns marked-up text into styled runs in one pass from left to right. Parse gathers plain
 * characters in a buffer and closes it into a run at each known tag, while a colour stack and a
 * bold depth track the style in force. Plain reuses the same parse, so both agree on what counts
 * as a tag.
 */
using Updraft.Engine.Core;

namespace Updraft.Engine.UI;

/// <summary>One piece of rich text: plain text in one style, or an inline sprite.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold, int Sprite = -1);

public static class RichText
{
    /// <summary>Splits rich text into runs; unknown tags are kept as text.</summary>
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var bold = 0;
        var sb = new System.Text.StringBuilder();
        var i = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0));
            sb.Clear();
        }
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i);
                if (end > i)
                {
                    var tag = text[(i + 1)..end];
                    if (TryTag(tag, out var kind, out var arg))
                    {
                        // Must come before the style changes, so that the text gathered so far
                        // keeps its old style: "a<b>c" gives a plain "a" and a bold "c".
                        Flush();
                        switch (kind)
                        {
                            // An unreadable colour still pushes an entry, repeating the current
                            // colour or white, so its closing tag does not pop an outer colour.
                            case "color": if (Engine.Core.Color.TryParse(arg.Trim('"'), out var c)) colors.Push(c); else colors.Push(colors.Count > 0 ? colors.Peek() : Engine.Core.Color.White); break;
                            case "/color": if (colors.Count > 0) colors.Pop(); break;
                            case "b": bold++; break;
                            // Stops at zero, or a stray closing tag would cancel the next opening
                            // one.
                            case "/b": bold = Math.Max(0, bold - 1); break;
                            case "sprite": if (int.TryParse(arg, out var n)) runs.Add(new TextRun("", colors.Count > 0 ? colors.Peek() : null, bold > 0, n)); break;
                        }
                        i = end + 1;
                        continue;
                    }
                }
            }
            // Only the "<" of an unknown or unclosed tag is taken as text, so a known tag further
            // on is still found.
            sb.Append(text[i++]);
        }
        Flush();
        return runs;
    }

    /// <summary>The text without markup (sprites dropped).</summary>
    public static string Plain(string text) => string.Concat(Parse(text).Select(r => r.Text));

    static bool TryTag(string tag, out string kind, out string arg)
    {
        arg = "";
        var eq = tag.IndexOf('=');
        kind = eq >= 0 ? tag[..eq] : tag;
        if (eq >= 0) arg = tag[(eq + 1)..];
        return kind is "color" or "/color" or "b" or "/b" or "sprite";
    }
}

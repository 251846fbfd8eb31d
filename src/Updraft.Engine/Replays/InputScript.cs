using System.Globalization;
using Updraft.Engine.Core;

namespace Updraft.Engine.Replays;

/// <summary>A line of an input script that does not read; the message names the file, the line and its text.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// A script of pointer and key events, one a line: "FRAME pointer down X Y", "FRAME pointer move X Y",
/// "FRAME pointer up", "FRAME key down NAME", "FRAME key up NAME"; "#" starts a comment.
/// </summary>
public sealed class InputScript
{
    public IReadOnlyList<InputEvent> Events { get; }

    InputScript(List<InputEvent> events) => Events = events;

    /// <summary>A script longer than this is no recording of a person's play (an hour of it is a few MB): /dev/zero, say.</summary>
    public const int MaxBytes = 32 << 20;

    /// <summary>Reads a script file; throws <see cref="InputScriptException"/> on the first bad line or an unreadable file.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            if (Directory.Exists(path)) throw new InputScriptException($"{path}: is a folder, not an input script");
            // Read as a stream up to the bound, never the whole of whatever the path is.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
            var buffer = new MemoryStream();
            var chunk = new byte[1 << 16];
            int read;
            while ((read = stream.Read(chunk)) > 0)
            {
                if (buffer.Length + read > MaxBytes) throw new InputScriptException($"{path}: the input script is larger than {MaxBytes >> 20} MB");
                buffer.Write(chunk, 0, read);
            }
            text = System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"{path}: cannot read the input script: {e.Message}");
        }
        return Parse(text, path);
    }

    public static InputScript Parse(string text, string source)
    {
        var events = new List<InputEvent>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i].TrimEnd('\r');
            var hash = raw.IndexOf('#');
            var words = (hash >= 0 ? raw[..hash] : raw).Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            var problem = Read(words, out var e);
            if (problem == null && events.Count > 0 && e.Frame < events[^1].Frame)
                problem = $"frame {e.Frame} comes after frame {events[^1].Frame}";
            if (problem != null) throw new InputScriptException($"{source}:{i + 1}: \"{Quoted(raw.Trim())}\": {problem}");
            events.Add(e);
        }
        return new InputScript(events);
    }

    /// <summary>A line as the message shows it: control characters as '?', and cut short when long.</summary>
    static string Quoted(string line)
    {
        var shown = new string(line.Select(c => char.IsControl(c) ? '?' : c).Take(60).ToArray());
        return line.Length > 60 ? shown + $"... ({line.Length} characters)" : shown;
    }

    /// <summary>
    /// Returns null on success; otherwise the event is not to be used.
    /// </summary>
    static string? Read(string[] w, out InputEvent e)
    {
        e = default;
        // NumberStyles.None admits digits only, so "-1", "+5" and numbers too large for an int
        // fail.
        if (!int.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            return "a line starts with its frame, a whole number from 0";
        if (w.Length < 3) return "expected 'pointer down|move X Y', 'pointer up' or 'key down|up NAME' after the frame";
        switch (w[1], w[2])
        {
            case ("pointer", "down" or "move"):
                if (w.Length != 5 || !Share(w[3], out var x) || !Share(w[4], out var y))
                    return $"'pointer {w[2]}' takes X and Y, numbers such as 0.5";
                e = new InputEvent(frame, w[2] == "down" ? InputEventKind.PointerDown : InputEventKind.PointerMove, x, y);
                return null;
            case ("pointer", "up"):
                if (w.Length != 3) return "'pointer up' takes nothing more";
                e = new InputEvent(frame, InputEventKind.PointerUp);
                return null;
            case ("key", "down" or "up"):
                if (w.Length != 4) return $"'key {w[2]}' takes one key name";
                if (!KeyNamed(w[3], out var key)) return $"no key is named '{w[3]}' (keys: {string.Join(", ", KeyNames)})";
                e = new InputEvent(frame, w[2] == "down" ? InputEventKind.KeyDown : InputEventKind.KeyUp, Key: key);
                return null;
            default:
                return "expected 'pointer down|move X Y', 'pointer up' or 'key down|up NAME' after the frame";
        }
    }

    /// <summary>
    /// Refuses NaN and infinities but sets no range: 1.2 or -0.1 passes, a point outside the
    /// picture.
    /// </summary>
    static bool Share(string word, out float value) =>
        float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    static IEnumerable<string> KeyNames => Enum.GetNames<Key>().Where(n => n != nameof(Key.None));

    /// <summary>
    /// Compares names without regard to case; Enum.TryParse would also accept numbers such as "5".
    /// </summary>
    static bool KeyNamed(string name, out Key key)
    {
        key = Key.None;
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        return false;
    }
}

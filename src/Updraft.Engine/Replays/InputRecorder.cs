using Updraft.Engine.Core;

namespace Updraft.Engine.Replays;

/// <summary>
/// Writes what the player did as an input script: each frame's input is compared with the last one
/// and the differences become lines. Lines are flushed as they are written, so a run that dies
/// still leaves its script for the bug report.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    static readonly Key[] Keys = Enum.GetValues<Key>();
    readonly TextWriter writer;
    readonly HashSet<Key> held = new();
    bool down;
    float x = float.NaN, y = float.NaN;

    public InputRecorder(TextWriter writer)
    {
        this.writer = writer;
        writer.WriteLine("# frame 0 is the first frame a level scene runs; X Y are shares of the picture, 0 0 top left");
        writer.Flush();
    }

    public void Record(int frame, in InputFrame input)
    {
        var lines = 0;
        var fx = input.ScreenWidth > 0 ? input.X / input.ScreenWidth : 0;
        var fy = input.ScreenHeight > 0 ? 1f - input.Y / input.ScreenHeight : 0;
        if (input.Pressed || (input.Held && !down))
        {
            // A fresh press while the pointer was still down: it was let go in between.
            if (down) Write(new InputEvent(frame, InputEventKind.PointerUp), ref lines);
            Write(new InputEvent(frame, InputEventKind.PointerDown, fx, fy), ref lines);
            (x, y, down) = (fx, fy, true);
        }
        else if (down && (fx != x || fy != y))
        {
            // Also on the frame of an up: a button takes its click where the pointer is let go.
            Write(new InputEvent(frame, InputEventKind.PointerMove, fx, fy), ref lines);
            (x, y) = (fx, fy);
        }
        if (down && (input.Released || (!input.Held && !input.Pressed)))
        {
            Write(new InputEvent(frame, InputEventKind.PointerUp), ref lines);
            down = false;
        }

        foreach (var key in Keys)
        {
            bool isHeld = Contains(input.KeysHeld, key), wasHeld = held.Contains(key);
            if (isHeld && !wasHeld) { Write(new InputEvent(frame, InputEventKind.KeyDown, Key: key), ref lines); held.Add(key); }
            else if (!isHeld && wasHeld) { Write(new InputEvent(frame, InputEventKind.KeyUp, Key: key), ref lines); held.Remove(key); }
            else if (!isHeld && Contains(input.KeysPressed, key))
            {
                // Pressed and let go within one frame: a tap still reaches the game.
                Write(new InputEvent(frame, InputEventKind.KeyDown, Key: key), ref lines);
                Write(new InputEvent(frame, InputEventKind.KeyUp, Key: key), ref lines);
            }
        }
        if (lines > 0) writer.Flush();
    }

    void Write(InputEvent e, ref int lines)
    {
        writer.WriteLine(e.ToString());
        lines++;
    }

    static bool Contains(IReadOnlyCollection<Key>? keys, Key key) => keys != null && keys.Contains(key);

    public void Dispose() => writer.Dispose();
}

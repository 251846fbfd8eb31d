using Updraft.Engine.Core;

namespace Updraft.Engine.Replays;

/// <summary>Plays an input script back, one frame of input per script frame.</summary>
public sealed class InputReplay(InputScript script)
{
    readonly IReadOnlyList<InputEvent> events = script.Events;
    readonly List<Key> pressedKeys = new(), heldKeys = new();
    int next;
    bool down;
    float x, y;

    /// <summary>True once every event of the script has been played.</summary>
    public bool Finished => next >= events.Count;

    /// <summary>The input of script frame <paramref name="frame"/> on a picture of the given size; frames are asked in order.</summary>
    public InputFrame Frame(int frame, int width, int height)
    {
        bool pressed = false, released = false;
        pressedKeys.Clear();
        for (; next < events.Count && events[next].Frame <= frame; next++)
        {
            var e = events[next];
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                    if (!down) pressed = true;
                    down = true;
                    (x, y) = (e.X, e.Y);
                    break;
                case InputEventKind.PointerMove:
                    (x, y) = (e.X, e.Y);
                    break;
                case InputEventKind.PointerUp:
                    if (down) released = true;
                    down = false;
                    break;
                case InputEventKind.KeyDown:
                    if (!heldKeys.Contains(e.Key)) { heldKeys.Add(e.Key); pressedKeys.Add(e.Key); }
                    break;
                case InputEventKind.KeyUp:
                    heldKeys.Remove(e.Key);
                    break;
            }
        }
        return new InputFrame
        {
            Pressed = pressed,
            Held = down,
            Released = released,
            X = x * width,
            Y = (1f - y) * height,
            ScreenWidth = width,
            ScreenHeight = height,
            KeysPressed = pressedKeys,
            KeysHeld = heldKeys,
        };
    }
}

namespace Updraft.Engine.Core;

/// <summary>
/// The arrow keys and A/D steer as a finger would: while one is held and the real pointer is idle, a
/// virtual finger presses mid-screen and slides sideways; letting go lifts it. Every host's frames
/// pass through here, so keys steer the same in the window, headless and in a replay.
/// </summary>
public sealed class KeySteer
{
    /// <summary>
    /// Share of the screen width the virtual finger slides per frame. A fixed step per frame, not per
    /// second: the fan measures the drag per frame and multiplies by the frame time, so a fixed step
    /// gives the same sideways speed at any frame rate (one width a second at 60 frames).
    /// </summary>
    public const float WidthPerFrame = 1f / 60f;

    bool down;
    float x;

    /// <summary>Adds the virtual finger to a frame whose pointer is idle.</summary>
    public InputFrame Apply(in InputFrame input)
    {
        var frame = input;
        if (frame.Pressed || frame.Held || frame.Released)
        {
            // The real pointer takes over; its own press starts a fresh drag.
            down = false;
            return frame;
        }
        var dir = (Held(frame, Key.Right) || Held(frame, Key.D) ? 1 : 0) - (Held(frame, Key.Left) || Held(frame, Key.A) ? 1 : 0);
        var y = frame.ScreenHeight * 0.5f;
        if (dir == 0)
        {
            if (!down) return frame;
            down = false;
            return frame with { Released = true, FromKeys = true, X = x, Y = y };
        }
        if (!down)
        {
            down = true;
            x = frame.ScreenWidth * 0.5f;
            return frame with { Pressed = true, Held = true, FromKeys = true, X = x, Y = y };
        }
        x += dir * frame.ScreenWidth * WidthPerFrame;
        return frame with { Held = true, FromKeys = true, X = x, Y = y };
    }

    static bool Held(in InputFrame frame, Key key) => frame.KeysHeld != null && frame.KeysHeld.Contains(key);
}

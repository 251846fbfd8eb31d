using Raylib_cs;
using Updraft.Engine;

namespace Updraft.Desktop;

/// <summary>
/// The first gamepad as keys: the left stick and the D-pad hold Left / Right (so it steers exactly
/// as the arrow keys do), A is Enter (the tap), Start is Escape (pause).
/// </summary>
public static class Gamepad
{
    const int Pad = 0;
    /// <summary>How far the stick must lean before it counts; a resting stick drifts a little.</summary>
    const float Lean = 0.4f;

    public static void Read(List<Key> pressed, List<Key> held)
    {
        if (!Raylib.IsGamepadAvailable(Pad)) return;
        float x = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        if (x <= -Lean || Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft)) Hold(held, Key.Left);
        if (x >= Lean || Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight)) Hold(held, Key.Right);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown)) pressed.Add(Key.Enter);
        if (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight)) pressed.Add(Key.Escape);
    }

    static void Hold(List<Key> held, Key key)
    {
        if (!held.Contains(key)) held.Add(key);
    }
}

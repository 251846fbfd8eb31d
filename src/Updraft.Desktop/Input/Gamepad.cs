using Raylib_cs;

namespace Updraft.Desktop.Input;

/// <summary>One frame of the first gamepad, as far as the game cares.</summary>
public readonly record struct GamepadState(float StickX, bool PadLeft, bool PadRight, bool APressed, bool StartPressed,
    bool BPressed = false, bool UpPressed = false, bool DownPressed = false, bool LeftPressed = false, bool RightPressed = false);

/// <summary>
/// The first gamepad as keys: the left stick and the D-pad hold Left / Right (so it steers exactly
/// as the arrow keys do), A is Enter (the tap), Start is Escape (pause), B is Back (closes a menu);
/// the D-pad's presses walk menus as the arrow keys do.
/// </summary>
public static class Gamepad
{
    const int Pad = 0;
    /// <summary>How far the stick must lean before it counts; a resting stick drifts a little.</summary>
    public const float Lean = 0.4f;

    public static void Read(List<Key> pressed, List<Key> held)
    {
        if (!Raylib.IsGamepadAvailable(Pad)) return;
        Apply(new GamepadState(
            Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX),
            Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft),
            Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight),
            Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown),
            Raylib.IsGamepadButtonPressed(Pad, GamepadButton.MiddleRight),
            Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight),
            Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceUp),
            Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceDown),
            Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceLeft),
            Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceRight)), pressed, held);
    }

    public static void Apply(in GamepadState pad, List<Key> pressed, List<Key> held)
    {
        if (pad.StickX <= -Lean || pad.PadLeft) Add(held, Key.Left);
        if (pad.StickX >= Lean || pad.PadRight) Add(held, Key.Right);
        if (pad.APressed) Add(pressed, Key.Enter);
        if (pad.StartPressed) Add(pressed, Key.Escape);
        if (pad.BPressed) Add(pressed, Key.Back);
        if (pad.UpPressed) Add(pressed, Key.Up);
        if (pad.DownPressed) Add(pressed, Key.Down);
        if (pad.LeftPressed) Add(pressed, Key.Left);
        if (pad.RightPressed) Add(pressed, Key.Right);
    }

    static void Add(List<Key> keys, Key key)
    {
        if (!keys.Contains(key)) keys.Add(key);
    }
}

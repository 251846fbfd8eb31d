using Raylib_cs;

namespace Updraft.Desktop.Input;

/// <summary>
/// The window's mouse, keys and gamepad as the engine's input of one frame, the pointer in the pixels of
/// the picture (origin bottom-left, as a phone reports touches).
/// </summary>
public sealed class WindowInput
{
    // Reused every frame; the engine and the recorder copy what they need of them.
    readonly List<Key> keys = new(), held = new();

    public InputFrame Read(Rectangle picture)
    {
        var mouse = Raylib.GetMousePosition();
        keys.Clear();
        held.Clear();
        Map(KeyboardKey.Left, Key.Left); Map(KeyboardKey.Right, Key.Right); Map(KeyboardKey.A, Key.A); Map(KeyboardKey.D, Key.D);
        Map(KeyboardKey.F1, Key.F1); Map(KeyboardKey.F2, Key.F2); Map(KeyboardKey.F3, Key.F3); Map(KeyboardKey.F4, Key.F4);
        Map(KeyboardKey.Escape, Key.Escape); Map(KeyboardKey.Enter, Key.Enter); Map(KeyboardKey.Space, Key.Space);
        Map(KeyboardKey.M, Key.M); Map(KeyboardKey.F11, Key.F11);
        Map(KeyboardKey.Up, Key.Up); Map(KeyboardKey.Down, Key.Down); Map(KeyboardKey.Backspace, Key.Back);
        // Alt+Enter is the fullscreen switch, not the game's Enter.
        if (AltHeld) keys.Remove(Key.Enter);
        Gamepad.Read(keys, held);

        return new InputFrame
        {
            Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            Held = Raylib.IsMouseButtonDown(MouseButton.Left),
            Released = Raylib.IsMouseButtonReleased(MouseButton.Left),
            X = mouse.X - picture.X,
            Y = picture.Height - (mouse.Y - picture.Y),
            ScreenWidth = (int)picture.Width,
            ScreenHeight = (int)picture.Height,
            KeysPressed = keys,
            KeysHeld = held,
        };
    }

    public static bool AltHeld => Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    void Map(KeyboardKey k, Key key)
    {
        if (KeyTaps.Pressed(k)) keys.Add(key);
        if (Raylib.IsKeyDown(k)) held.Add(key);
    }
}

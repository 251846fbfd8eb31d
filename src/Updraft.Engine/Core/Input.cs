using System.Numerics;

namespace Updraft.Engine.Core;

public enum Key { None, Left, Right, A, D, F1, F2, F3, Escape, Enter, Space, M, F11, F4, Up, Down, Back }

/// <summary>Input state of the current frame, filled by the host before the frame's updates.</summary>
public static class Input
{
    public static bool PointerPressed { get; private set; }
    public static bool PointerHeld { get; private set; }
    public static bool PointerReleased { get; private set; }
    /// <summary>Pointer position in screen pixels, origin bottom-left, z 0.</summary>
    public static Vector3 PointerPosition { get; private set; }
    /// <summary>True when the pointer is the steering keys' virtual finger: it steers but presses no button.</summary>
    public static bool PointerFromKeys { get; private set; }
    public static int ScreenWidth { get; private set; } = CanvasSize.Width;
    public static int ScreenHeight { get; private set; } = CanvasSize.Height;

    static readonly HashSet<Key> pressedKeys = new();
    static readonly HashSet<Key> heldKeys = new();

    public static bool KeyPressed(Key key) => pressedKeys.Contains(key);
    public static bool KeyHeld(Key key) => heldKeys.Contains(key);

    /// <summary>Hands the host's reading of this frame to the game.</summary>
    public static void Set(in InputFrame frame)
    {
        PointerPressed = frame.Pressed;
        PointerHeld = frame.Held;
        PointerReleased = frame.Released;
        PointerPosition = new Vector3(frame.X, frame.Y, 0);
        PointerFromKeys = frame.FromKeys;
        ScreenWidth = Math.Max(1, frame.ScreenWidth);
        ScreenHeight = Math.Max(1, frame.ScreenHeight);
        pressedKeys.Clear();
        heldKeys.Clear();
        AddAll(frame.KeysPressed, pressedKeys);
        AddAll(frame.KeysHeld, heldKeys);
    }

    static void AddAll(IReadOnlyCollection<Key>? from, HashSet<Key> into)
    {
        if (from == null) return;
        // The hosts hand over lists: walk them by index, as a foreach over the interface allocates.
        if (from is List<Key> list)
            for (var i = 0; i < list.Count; i++) into.Add(list[i]);
        else
            foreach (var k in from) into.Add(k);
    }

    internal static void Reset() => Set(new InputFrame { ScreenWidth = CanvasSize.Width, ScreenHeight = CanvasSize.Height });
}

/// <summary>One frame of input as a host reads it. Positions are pixels, origin bottom-left.</summary>
public struct InputFrame
{
    public bool Pressed, Held, Released;
    /// <summary>The pointer is the steering keys' virtual finger (see <see cref="KeySteer"/>).</summary>
    public bool FromKeys;
    public float X, Y;
    public int ScreenWidth, ScreenHeight;
    public IReadOnlyCollection<Key>? KeysPressed, KeysHeld;
}

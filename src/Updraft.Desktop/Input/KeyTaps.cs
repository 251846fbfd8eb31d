using Raylib_cs;

namespace Updraft.Desktop.Input;

/// <summary>
/// Keys pressed since the last frame, from Raylib's key queue. On a slow frame a quick tap is pressed
/// and released between two polls, and the pressed state alone misses it; the queue does not.
/// </summary>
public static class KeyTaps
{
    static readonly HashSet<KeyboardKey> taps = new();

    /// <summary>Once per frame, before any key is read.</summary>
    public static void Drain()
    {
        taps.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) taps.Add((KeyboardKey)key);
    }

    public static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || taps.Contains(key);
}

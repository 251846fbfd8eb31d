using System.Globalization;
using Updraft.Engine.Core;

namespace Updraft.Engine.Replays;

public enum InputEventKind { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp }

/// <summary>
/// One line of an input script. X and Y are shares of the picture, 0 0 top left, 1 1 bottom right,
/// as a tester reads a screen (the engine's own pointer has its origin bottom left).
/// </summary>
public readonly record struct InputEvent(int Frame, InputEventKind Kind, float X = 0, float Y = 0, Key Key = Key.None)
{
    /// <summary>The event as a script line, e.g. "120 pointer down 0.5 0.6".</summary>
    public override string ToString() => Kind switch
    {
        InputEventKind.PointerDown => $"{Frame} pointer down {Share(X)} {Share(Y)}",
        InputEventKind.PointerMove => $"{Frame} pointer move {Share(X)} {Share(Y)}",
        InputEventKind.PointerUp => $"{Frame} pointer up",
        InputEventKind.KeyDown => $"{Frame} key down {Key}",
        _ => $"{Frame} key up {Key}",
    };

    // Five decimals keep a recorded drag within a tenth of a pixel on a 1080-wide picture.
    static string Share(float v) => v.ToString("0.#####", CultureInfo.InvariantCulture);
}

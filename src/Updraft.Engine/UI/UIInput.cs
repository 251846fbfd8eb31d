using System.Numerics;
using Updraft.Engine.Core;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.UI;

/// <summary>Turns the pointer into button clicks: pressed and released on the same button.</summary>
public sealed class UIInput : IFrameService
{
    UIButton? pressedOn;

    /// <summary>True when the pointer went down on a button this frame (the game may ignore such presses).</summary>
    public static bool PressOverButton { get; private set; }

    public static Vector2 ToCanvas(Vector3 screen) =>
        new(screen.X / Input.ScreenWidth * UIRect.CanvasWidth, (1f - screen.Y / Input.ScreenHeight) * UIRect.CanvasHeight);

    public void Tick()
    {
        PressOverButton = false;
        // The steering keys' virtual finger steers only; letting go of a key must not click a button.
        if (Input.PointerFromKeys) return;
        var p = ToCanvas(Input.PointerPosition);
        if (Input.PointerPressed)
        {
            pressedOn = TopButtonAt(p);
            PressOverButton = pressedOn != null;
        }
        if (Input.PointerReleased)
        {
            var target = pressedOn;
            pressedOn = null;
            if (target != null && target.IsActiveAndEnabled && target.Contains(p)) target.Click();
        }
    }

    static UIButton? TopButtonAt(Vector2 p)
    {
        UIButton? best = null;
        var bestOrder = int.MinValue;
        foreach (var b in Runtime.Current.FindAll<UIButton>())
        {
            if (!b.interactable || !b.Contains(p)) continue;
            var order = CanvasOf(b.SceneObject)?.sortOrder ?? 0;
            if (order >= bestOrder) { best = b; bestOrder = order; }
        }
        return best;
    }

    /// <summary>The canvas a UI element is drawn on: the nearest one above it (it may sit under a plain object).</summary>
    static Canvas? CanvasOf(SceneObject o)
    {
        for (var node = o; node != null; node = node.Parent)
            if (node.GetComponent<Canvas>() is { } canvas) return canvas;
        return null;
    }

    public void Shutdown() => pressedOn = null;
}

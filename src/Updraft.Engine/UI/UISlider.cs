using Updraft.Engine.Core;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.UI;

/// <summary>
/// A value from 0 to 1 set by dragging along the element's rectangle (a press anywhere on it jumps
/// there), or in steps from code. A button on the same object keeps the press from reaching the game.
/// </summary>
public sealed class UISlider : Component
{
    public float value = 1f;
    public bool interactable = true;
    /// <summary>How far one key press moves it.</summary>
    public float step = 0.1f;
    readonly List<Action<float>> onValueChanged = new();
    bool dragging;

    /// <summary>True while the pointer holds the knob.</summary>
    public bool Dragging => dragging;

    public void AddListener(Action<float> onChange) => onValueChanged.Add(onChange);

    /// <summary>Sets the value (clamped to 0 … 1); listeners hear of it only when it changes.</summary>
    public void SetValue(float v)
    {
        v = float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : value;
        if (MathF.Abs(v - value) < 1e-5f) return;
        value = v;
        foreach (var l in onValueChanged.ToArray()) l(value);
    }

    /// <summary>One key press up (+1) or down (-1), landing on whole steps.</summary>
    public void Nudge(int direction)
    {
        if (!interactable || step <= 0) return;
        SetValue(MathF.Round(value / step + direction) * step);
    }

    protected internal override void Update()
    {
        if (!interactable || Input.PointerFromKeys || GetComponent<UIRect>() is not { } rect)
        {
            dragging = false;
            return;
        }
        var p = UIInput.ToCanvas(Input.PointerPosition);
        if (Input.PointerPressed && rect.Contains(p)) dragging = true;
        if (!dragging) return;
        var (x, _, w, _) = rect.CanvasRect();
        if (w > 0) SetValue((p.X - x) / w);
        if (!Input.PointerHeld || Input.PointerReleased) dragging = false;
    }

    protected internal override void OnDisable() => dragging = false;
}

using Updraft.Engine.Scenes;

namespace Updraft.Engine.UI;

/// <summary>An on/off switch. A click on the button of the same object flips it.</summary>
public sealed class UIToggle : Component
{
    public bool isOn;
    public bool interactable = true;
    readonly List<Action<bool>> onValueChanged = new();

    /// <summary>Subscribes to changes of <see cref="isOn"/> made through <see cref="SetIsOn"/> or a click.</summary>
    public void AddListener(Action<bool> onChange) => onValueChanged.Add(onChange);

    /// <summary>Sets the state; listeners hear of it only when it changes.</summary>
    public void SetIsOn(bool value)
    {
        if (isOn == value) return;
        isOn = value;
        foreach (var l in onValueChanged.ToArray()) l(value);
    }

    /// <summary>Flips the switch as a player would.</summary>
    public void Toggle()
    {
        if (interactable && IsActiveAndEnabled) SetIsOn(!isOn);
    }

    protected internal override void Awake() => GetComponent<UIButton>()?.AddListener(Toggle);
}

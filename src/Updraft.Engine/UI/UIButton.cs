using System.Numerics;
using Updraft.Engine.Core;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.UI;

/// <summary>A clickable element: a press and release inside its rectangle clicks it.</summary>
public sealed class UIButton : Component
{
    public bool interactable = true;
    readonly List<Action> listeners = new();

    /// <summary>Any button clicked (the click sound listens).</summary>
    public static event Action<UIButton>? Clicked;

    public void AddListener(Action onClick) => listeners.Add(onClick);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Clicks the button as a player would.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        Clicked?.Invoke(this);
        foreach (var l in listeners.ToArray()) l();
    }

    public bool Contains(Vector2 canvasPoint) => GetComponent<UIRect>()?.Contains(canvasPoint) ?? false;

    [ResetOnBoot]
    static void Reset() => Clicked = null;
}

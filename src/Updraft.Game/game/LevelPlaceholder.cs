using Updraft.Engine;
using Updraft.Engine.UI;

namespace Updraft.Game;

/// <summary>Stands in for a level scene: shows the current level number.</summary>
public sealed class LevelPlaceholder : Component
{
    public UIText? label;

    protected override void Start()
    {
        if (label != null && GameManager.Instance != null) label.text = $"Level {GameManager.Instance.CurrentLevel}";
    }
}

using Updraft.Engine.UI;

namespace Updraft.Game;

/// <summary>
/// The completion card's line for the multiplier the pour reached, in the multiplier's own colour;
/// written when the card opens.
/// </summary>
public sealed class ReachedMultiplier : Component
{
    public UIText? label;
    /// <summary>{0} is the multiplier reached.</summary>
    public string format = "X{0} reached!";
    public string none = "the pit is full";
    // The lines for each multiplier, made with the card rather than when it opens.
    string[] lines = [];

    protected override void Awake()
    {
        if (LevelManager.Instance?.uiManager is not { } ui) return;
        lines = new string[Math.Max(ui.totalMultipliers, 0) + 1];
        for (var i = 1; i < lines.Length; i++) lines[i] = Line(i);
    }

    string Line(int reached) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, reached);

    protected override void OnEnable()
    {
        if (label == null || LevelManager.Instance is not { } level) return;
        var reached = level.ballSpawnPS?.GetComponent<ParticleTriggerMultiplier>()?.multipliersTriggered ?? 0;
        if (reached < 1)
        {
            label.text = none;
            return;
        }
        label.text = reached < lines.Length ? lines[reached] : Line(reached);
        if (level.uiManager is { } ui) label.color = ui.multiplier_Gradient.Evaluate((reached - 1) / (float)(ui.totalMultipliers - 1));
    }
}

using Updraft.Engine.UI;

namespace Updraft.Game;

/// <summary>
/// The completion card's line for the multiplier the pour reached, in the multiplier's own colour
/// darkened as far as it takes to read on the card; written when the card opens.
/// </summary>
public sealed class ReachedMultiplier : Component
{
    public UIText? label;
    /// <summary>The card the line stands on: its colour is what the line must read against.</summary>
    public UIImage? card;
    /// <summary>{0} is the multiplier reached.</summary>
    public string format = "X{0} reached!";
    /// <summary>The line when no ball made it into the pit (every one fell off on the way).</summary>
    public string none = "No balls made it to the pit!";
    /// <summary>The colour of <see cref="none"/>.</summary>
    public Color noneColor = new(0.36f, 0.42f, 0.6f);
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
            label.color = Readable(noneColor);
            return;
        }
        label.text = reached < lines.Length ? lines[reached] : Line(reached);
        if (level.uiManager is { } ui) label.color = Readable(ui.multiplier_Gradient.Evaluate((reached - 1) / (float)(ui.totalMultipliers - 1)));
    }

    Color Readable(Color colour)
    {
        var background = card != null ? Contrast.Over(card.color, Color.White) : Color.White;
        return Contrast.ReadableOn(colour, background);
    }
}

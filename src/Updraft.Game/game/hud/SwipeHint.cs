using QuilloSDK;
using Updraft.Engine.UI;

namespace Updraft.Game;

/// <summary>
/// The tutorial's swipe hint: on level 1 the finger slides left and right until the player first
/// steers, unless the A/B setting "tutorial_hand" turns it off; on other levels it never shows.
/// </summary>
public sealed class SwipeHint : Component
{
    public float amplitude = 150f;
    [Bounds(0, 60, Unit = "seconds")] public float period = 1.5f;
    /// <summary>Whether the hint shows while the A/B setting is silent.</summary>
    public bool shownByDefault = true;
    float baseX;
    UIRect? rect;

    protected override void Start()
    {
        rect = GetComponent<UIRect>();
        if (rect != null) baseX = rect.position.X;
        if (GameManager.Instance is not { CurrentLevel: 1 })
        {
            SceneObject.SetActive(false);
            return;
        }
        var shown = ABValues.TutorialHand(shownByDefault);
        ABValues.Used(ABtype.TutorialHand);
        if (!shown) SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (LevelManager.Instance?.fan is { steered: true })
        {
            SceneObject.SetActive(false);
            return;
        }
        if (rect == null || period <= 0) return;
        rect.position.X = baseX + amplitude * MathF.Sin(Time.GameTime * MathF.Tau / period);
    }
}

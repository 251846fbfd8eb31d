using System.Numerics;
using Updraft.Engine.Tweening;
using Updraft.Engine.UI;

namespace Updraft.Game;

/// <summary>
/// The level's screen overlay: level number and tap-to-start prompt, the ball and capacity
/// counters, the reached pit multiplier and the completion panel.
/// </summary>
public sealed class UIManager : Component, IValidatedContent
{
    public SceneObject? testPanel;
    public UIText? ballCapacity;
    public UIText? balls;
    public UIText? levelSerial_Text;
    public SceneObject? levelHolder;
    public SceneObject? levelStartPanel;
    public UIText? tapToStart_Text;
    public SceneObject? levelCompletePanel;
    public UIButton? next_Button;
    public UIButton? reset_Button;
    [Bounds(2, 100)] public int totalMultipliers = 2;
    public Gradient multiplier_Gradient = new();
    public UIText? multiplier_Text;
    // "X1", "X2", ...: made with the screen, so reaching a zone formats nothing.
    string[] multiplierTexts = [];
    // The completion card's next button nudges itself every 1.5 s; the nudge is made with the screen.
    Action? nudgeNext;

    protected override void Start()
    {
        multiplierTexts = new string[Math.Max(totalMultipliers, 0) + 1];
        for (var i = 0; i < multiplierTexts.Length; i++) multiplierTexts[i] = MultiplierText(i);
        ConfigureUIButtons();
        if (next_Button != null)
        {
            var button = next_Button.SceneObject;
            nudgeNext = () => Tween.Scale(button, new Vector3(1.1f), 0.1f).SetLoops(2, LoopType.Yoyo);
        }
        if (levelCompletePanel is { ActiveSelf: false } panel)
        {
            // Built with the level and hidden again, so that opening it at the end wakes nothing for the first time.
            panel.SetActive(true);
            panel.SetActive(false);
        }
        LevelManager.Instance!.OnGameplayStart += HideLevelStartUI;
        ShowLevelStartUI(GameManager.Instance!.CurrentLevel);
        ShowStartingCounts(LevelManager.Instance);
    }

    /// <summary>
    /// Before the first touch no ball exists yet; the counter already shows what the tap will bring,
    /// so it never flashes 0 / 0.
    /// </summary>
    void ShowStartingCounts(LevelManager level) =>
        UpdateUI(level.startingCapacity, Math.Min(level.unitsToSpawn, level.startingCapacity));

    protected override void Update()
    {
        var level = LevelManager.Instance;
        // A press on a button is the button's, not the start of play; and while a screen covers the level
        // (the pause menu, the consent screens, a full-screen ad) a press, or a held steering key's, is that screen's.
        if (level != null && !level.gamePlayStarted && Input.PointerPressed && !UIInput.PressOverButton && !LevelPause.MenuOpen && !LevelPause.Covered)
            level.StartGameplay();
    }

    protected override void OnDestroy()
    {
        if (LevelManager.Instance != null) LevelManager.Instance.OnGameplayStart -= HideLevelStartUI;
    }

    public void ConfigureUIButtons()
    {
        reset_Button?.AddListener(() => LevelManager.Instance?.LevelRestart());
        next_Button?.AddListener(() => LevelManager.Instance?.GotoNextLevel());
    }

    public void ShowLevelStartUI(int level)
    {
        if (tapToStart_Text != null) tapToStart_Text.alpha = 0;
        levelStartPanel?.SetActive(true);
        if (levelHolder != null)
        {
            levelHolder.Transform.LocalScale = Vector3.Zero;
            levelHolder.SetActive(true);
        }
        if (levelSerial_Text != null) levelSerial_Text.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (levelHolder != null) Tween.Scale(levelHolder, Vector3.One, 0.5f).SetEase(Ease.OutBounce);
        if (tapToStart_Text != null)
        {
            var prompt = tapToStart_Text;
            Tween.Value(prompt.SceneObject, 0, 1, 1, v => prompt.alpha = v).SetLoops(-1, LoopType.Yoyo);
        }
    }

    public void HideLevelStartUI()
    {
        if (tapToStart_Text != null) Tween.Cancel(tapToStart_Text.SceneObject);
        levelStartPanel?.SetActive(false);
    }

    public void UpdateUI(int capacity, int ballCount)
    {
        // Kept texts: past 300 a number's own text is a new string each time, on a gate's or a pickup's frame.
        if (ballCapacity != null) ballCapacity.text = NumberText.Of(capacity);
        if (balls != null) balls.text = NumberText.Of(ballCount);
    }

    static string MultiplierText(int multiplier) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "X{0}", multiplier);

    public void DisplayMultiplier(int multiplier)
    {
        if (multiplier_Text == null) return;
        var holder = multiplier_Text.SceneObject;
        Tween.Cancel(holder);
        holder.Transform.LocalScale = Vector3.Zero;
        multiplier_Text.text = multiplier >= 0 && multiplier < multiplierTexts.Length ? multiplierTexts[multiplier] : MultiplierText(multiplier);
        multiplier_Text.color = multiplier_Gradient.Evaluate((multiplier - 1) / (float)(totalMultipliers - 1));
        Tween.Scale(holder, Vector3.One, 0.2f).SetEase(Ease.OutBounce);
    }

    public void ShowLevelCompleteUI()
    {
        levelCompletePanel?.SetActive(true);
        if (next_Button == null || nudgeNext == null) return;
        Tween.DelayedCall(next_Button.SceneObject, 1.5f, nudgeNext).SetRepeat();
    }

    public void DisableTestUI() => testPanel?.SetActive(false);

    public void Validate(ContentReport report)
    {
        if (totalMultipliers < 2) report.Problem(nameof(totalMultipliers), "must be at least 2");
    }
}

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
    /// <summary>The completion card's own restart, beside Next (the HUD's sits under the card's backdrop).</summary>
    public UIButton? cardRestart_Button;
    /// <summary>The start panel's way to the settings screen.</summary>
    public UIButton? settings_Button;
    /// <summary>The prompt fades no lower than this, so it reads at every moment of its pulse.</summary>
    public float tapToStartMinAlpha = 0.75f;
    [Bounds(2, 100)] public int totalMultipliers = 2;
    public Gradient multiplier_Gradient = new();
    public UIText? multiplier_Text;
    // "X1", "X2", ...: made with the screen, so reaching a zone formats nothing.
    string[] multiplierTexts = [];
    // The completion card's next button nudges itself every 1.5 s; the nudge is made with the screen.
    Action? nudgeNext;
    int settingsSeen;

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
        settingsSeen = DisplaySettings.Version;
        ShowLevelStartUI(GameManager.Instance!.CurrentLevel);
        ShowStartingCounts(LevelManager.Instance);
    }

    /// <summary>
    /// Before the first touch no ball exists yet, and the container stands empty: the counter says what
    /// the tap drops in ("+20 / 100"), so the number never claims balls the picture does not show.
    /// </summary>
    void ShowStartingCounts(LevelManager level)
    {
        UpdateUI(level.startingCapacity, 0);
        var dropping = Math.Min(level.unitsToSpawn, level.startingCapacity);
        if (balls != null && dropping > 0) balls.text = "+" + NumberText.Of(dropping);
    }

    protected override void Update()
    {
        var level = LevelManager.Instance;
        // A press on a button is the button's, not the start of play; and while a screen covers the level
        // (a menu, the consent screens, a full-screen ad) a press, or a held steering key's, is that screen's.
        if (level != null && !level.gamePlayStarted && Input.PointerPressed && !UIInput.PressOverButton && !LevelPause.MenuTakesInput && !LevelPause.Covered)
            level.StartGameplay();
        if (settingsSeen != DisplaySettings.Version) OnDisplaySettingsChanged();
    }

    protected override void OnDestroy()
    {
        if (LevelManager.Instance != null) LevelManager.Instance.OnGameplayStart -= HideLevelStartUI;
    }

    public void ConfigureUIButtons()
    {
        reset_Button?.AddListener(() => LevelManager.Instance?.LevelRestart());
        cardRestart_Button?.AddListener(() => LevelManager.Instance?.LevelRestart());
        next_Button?.AddListener(() => LevelManager.Instance?.GotoNextLevel());
        settings_Button?.AddListener(() => SettingsMenu.Instance?.Open());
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
        if (levelHolder != null)
        {
            if (DisplaySettings.ReduceMotion) levelHolder.Transform.LocalScale = Vector3.One;
            else Tween.Scale(levelHolder, Vector3.One, 0.5f).SetEase(Ease.OutBounce);
        }
        PulsePrompt();
    }

    /// <summary>
    /// The prompt breathes between fully shown and <see cref="tapToStartMinAlpha"/>, never down to nothing;
    /// with reduce motion it stands still, fully shown.
    /// </summary>
    void PulsePrompt()
    {
        if (tapToStart_Text == null) return;
        var prompt = tapToStart_Text;
        Tween.Cancel(prompt.SceneObject);
        if (DisplaySettings.ReduceMotion)
        {
            prompt.alpha = 1;
            return;
        }
        var low = Math.Clamp(tapToStartMinAlpha, 0f, 1f);
        prompt.alpha = low;
        Tween.Value(prompt.SceneObject, low, 1, 1, v => prompt.alpha = v).SetLoops(-1, LoopType.Yoyo);
    }

    void OnDisplaySettingsChanged()
    {
        settingsSeen = DisplaySettings.Version;
        if (levelStartPanel is { ActiveSelf: true }) PulsePrompt();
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
        if (DisplaySettings.ReduceMotion) holder.Transform.LocalScale = Vector3.One;
        else Tween.Scale(holder, Vector3.One, 0.2f).SetEase(Ease.OutBounce);
    }

    public void ShowLevelCompleteUI()
    {
        levelCompletePanel?.SetActive(true);
        if (next_Button == null || nudgeNext == null || DisplaySettings.ReduceMotion) return;
        Tween.DelayedCall(next_Button.SceneObject, 1.5f, nudgeNext).SetRepeat();
    }

    public void DisableTestUI() => testPanel?.SetActive(false);

    public void Validate(ContentReport report)
    {
        if (totalMultipliers < 2) report.Problem(nameof(totalMultipliers), "must be at least 2");
    }
}

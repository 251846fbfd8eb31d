using Updraft.Engine.Tweening;
using Updraft.Engine.UI;
using Updraft.Services.Core;

namespace Updraft.Game;

/// <summary>
/// The desktop's pause menu over a running level: Escape (or the gamepad's Start) opens and closes
/// it, losing the window's focus opens it. Resume, Restart, Settings, Mute, Quit. M mutes at any time; Enter
/// (the gamepad's A) is the tap that starts a level, presses Next or resumes.
/// </summary>
public sealed class PauseMenu : Component
{
    public SceneObject? panel;
    public UIButton? resume_Button;
    public UIButton? restart_Button;
    public UIButton? settings_Button;
    public UIButton? mute_Button;
    public UIButton? quit_Button;
    public UIText? mute_Text;
    /// <summary>Pops in when the menu opens; on real time, since the game's clock stands still under the menu.</summary>
    public SceneObject? card;
    [Bounds(0, 10, Unit = "seconds")] public float popDuration = 0.2f;
    float openedFor;

    public bool IsOpen => LevelPause.MenuOpen;

    protected override void Awake()
    {
        panel?.SetActive(false);
        AppFocus.OnPause += OnFocusPause;
    }

    protected override void OnDestroy()
    {
        AppFocus.OnPause -= OnFocusPause;
        LevelPause.MenuOpen = false;
    }

    protected override void Start()
    {
        resume_Button?.AddListener(Close);
        restart_Button?.AddListener(Restart);
        settings_Button?.AddListener(() => SettingsMenu.Instance?.Open());
        mute_Button?.AddListener(ToggleMute);
        quit_Button?.AddListener(() => App.Current?.Quit());
        RefreshMuteLabel();
    }

    protected override void Update()
    {
        if (Input.KeyPressed(Key.M)) ToggleMute();
        // The settings screen may have muted: the label follows.
        else RefreshMuteLabel();
        // The settings screen over the menu takes the keys, the one that closes it included.
        var keysTaken = LevelPause.SettingsOpen || LevelPause.SettingsClosedFrame == Time.FrameCount;
        if (!keysTaken && (Input.KeyPressed(Key.Escape) || (IsOpen && Input.KeyPressed(Key.Back))))
        {
            if (IsOpen) Close(); else Open();
        }
        else if (!keysTaken && Input.KeyPressed(Key.Enter)) Confirm();
        // The level went away under the menu (a scene load): nothing is left to pause.
        if (IsOpen && LevelManager.Instance == null) Close();
        if (IsOpen && card != null && openedFor < popDuration)
        {
            openedFor += Time.UnscaledDeltaTime;
            var t = popDuration > 0 ? Math.Clamp(openedFor / popDuration, 0f, 1f) : 1f;
            card.Transform.LocalScale = new System.Numerics.Vector3(0.6f + 0.4f * Easing.Evaluate(Ease.OutBack, t));
        }
    }

    /// <summary>Opens over a running level; not over the SDK's own screens, which hold the level already.</summary>
    public void Open()
    {
        if (IsOpen || LevelManager.Instance == null || LevelPause.Covered) return;
        LevelPause.MenuOpen = true;
        RefreshMuteLabel();
        openedFor = DisplaySettings.ReduceMotion ? popDuration : 0;
        if (card != null) card.Transform.LocalScale = new System.Numerics.Vector3(DisplaySettings.ReduceMotion ? 1f : 0.6f);
        panel?.SetActive(true);
    }

    public void Close()
    {
        LevelPause.MenuOpen = false;
        panel?.SetActive(false);
    }

    void Restart()
    {
        Close();
        LevelManager.Instance?.LevelRestart();
    }

    void ToggleMute()
    {
        SoundSettings.ToggleMute();
        RefreshMuteLabel();
    }

    void RefreshMuteLabel()
    {
        if (mute_Text != null) mute_Text.text = SoundSettings.Muted ? "Unmute" : "Mute";
    }

    void OnFocusPause(bool paused)
    {
        if (paused) Open();
    }

    /// <summary>The keyboard's (and gamepad's) tap: whatever a tap on the screen would do next.</summary>
    void Confirm()
    {
        var level = LevelManager.Instance;
        if (IsOpen) Close();
        else if (level == null || LevelPause.Covered) return;
        else if (!level.gamePlayStarted) level.StartGameplay();
        else if (level.levelEnd && level.uiManager?.next_Button is { IsActiveAndEnabled: true } next) next.Click();
    }
}

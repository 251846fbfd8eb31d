using Updraft.Engine.Tweening;
using Updraft.Engine.UI;

namespace Updraft.Game;

/// <summary>
/// The settings screen, opened from the pause menu and from the start panel: volume, mute, reduce
/// motion, colour-blind friendly gates and text size, each kept in the stored preferences as it
/// changes. Mouse and touch use its widgets; Up / Down pick a row, Left / Right change it, Enter
/// changes it or presses Done; Escape (the gamepad's B) closes it. It holds the level still while open.
/// </summary>
public sealed class SettingsMenu : Component
{
    public SceneObject? panel;
    public SceneObject? card;
    public UISlider? volume_Slider;
    public UIToggle? mute_Toggle;
    public UIToggle? reduceMotion_Toggle;
    public UIToggle? colourBlind_Toggle;
    public UIButton? textSize_Button;
    public UIText? textSize_Text;
    public UIButton? done_Button;
    /// <summary>The highlight that shows which row the keys act on; it takes each row's place.</summary>
    public UIRect? focus;
    /// <summary>The rows the keys walk through, top to bottom.</summary>
    public UIRect[] rows = [];
    public float popDuration = 0.2f;
    public string normalLabel = "Normal", largeLabel = "Large";

    /// <summary>Seconds of real time between two ticks of the volume while it moves.</summary>
    public const float TickInterval = 0.08f;

    public static SettingsMenu? Instance { get; private set; }

    public bool IsOpen => LevelPause.SettingsOpen;

    /// <summary>The row the keys act on.</summary>
    public int Focused { get; private set; }

    float openedFor, lastTick = float.NegativeInfinity;
    bool volumeUnsaved;

    protected override void Awake()
    {
        Instance = this;
        panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        LevelPause.SettingsOpen = false;
    }

    protected override void Start()
    {
        volume_Slider?.AddListener(VolumeMoved);
        mute_Toggle?.AddListener(on =>
        {
            if (on != SoundSettings.Muted) SoundSettings.ToggleMute();
        });
        reduceMotion_Toggle?.AddListener(DisplaySettings.SetReduceMotion);
        colourBlind_Toggle?.AddListener(DisplaySettings.SetColourBlind);
        textSize_Button?.AddListener(() => DisplaySettings.SetLargeText(!DisplaySettings.LargeText));
        done_Button?.AddListener(Close);
    }

    public void Open()
    {
        if (IsOpen || LevelPause.Covered) return;
        LevelPause.SettingsOpen = true;
        Focused = 0;
        Refresh();
        openedFor = DisplaySettings.ReduceMotion ? popDuration : 0;
        if (card != null) card.Transform.LocalScale = new System.Numerics.Vector3(DisplaySettings.ReduceMotion ? 1f : 0.6f);
        panel?.SetActive(true);
    }

    public void Close()
    {
        if (!IsOpen) return;
        SaveVolume();
        LevelPause.SettingsOpen = false;
        LevelPause.SettingsClosedFrame = Time.FrameCount;
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (Input.KeyPressed(Key.Escape) || Input.KeyPressed(Key.Back))
        {
            Close();
            return;
        }
        if (Input.KeyPressed(Key.Up)) Focused = (Focused + rows.Length - 1) % Math.Max(rows.Length, 1);
        if (Input.KeyPressed(Key.Down)) Focused = (Focused + 1) % Math.Max(rows.Length, 1);
        if (Input.KeyPressed(Key.Left)) Change(-1);
        if (Input.KeyPressed(Key.Right)) Change(1);
        if (Input.KeyPressed(Key.Enter)) Change(0);
        if (volumeUnsaved && volume_Slider is not { Dragging: true }) SaveVolume();
        // M mutes anywhere; the switch follows.
        Refresh();
        PlaceFocus();
        if (card != null && openedFor < popDuration)
        {
            openedFor += Time.UnscaledDeltaTime;
            var t = popDuration > 0 ? Math.Clamp(openedFor / popDuration, 0f, 1f) : 1f;
            card.Transform.LocalScale = new System.Numerics.Vector3(0.6f + 0.4f * Easing.Evaluate(Ease.OutBack, t));
        }
    }

    /// <summary>Left (-1), Right (+1) or Enter (0) on the focused row.</summary>
    void Change(int direction)
    {
        if (Focused < 0 || Focused >= rows.Length) return;
        var row = rows[Focused].SceneObject;
        if (volume_Slider != null && IsIn(volume_Slider.SceneObject, row))
        {
            if (direction != 0) volume_Slider.Nudge(direction);
        }
        else if (mute_Toggle != null && IsIn(mute_Toggle.SceneObject, row)) mute_Toggle.Toggle();
        else if (reduceMotion_Toggle != null && IsIn(reduceMotion_Toggle.SceneObject, row)) reduceMotion_Toggle.Toggle();
        else if (colourBlind_Toggle != null && IsIn(colourBlind_Toggle.SceneObject, row)) colourBlind_Toggle.Toggle();
        else if (textSize_Button != null && IsIn(textSize_Button.SceneObject, row))
        {
            if (direction == 0) textSize_Button.Click();
            else DisplaySettings.SetLargeText(direction > 0);
        }
        else if (done_Button != null && IsIn(done_Button.SceneObject, row) && direction == 0) done_Button.Click();
    }

    static bool IsIn(SceneObject o, SceneObject row)
    {
        for (var node = o; node != null; node = node.Parent)
            if (node == row) return true;
        return false;
    }

    void VolumeMoved(float value)
    {
        Engine.Audio.Sounds.Volume = value;
        volumeUnsaved = true;
        if (SoundSettings.Muted && value > 0) SoundSettings.ToggleMute();
        // Heard as it moves, a tick at a time rather than one a frame.
        if (Time.RealtimeSinceStartup - lastTick < TickInterval) return;
        lastTick = Time.RealtimeSinceStartup;
        GameSounds.Tap();
    }

    void SaveVolume()
    {
        if (!volumeUnsaved) return;
        volumeUnsaved = false;
        SoundSettings.SetVolume(Engine.Audio.Sounds.Volume);
    }

    /// <summary>The widgets show the stored settings (M and other screens may change them too).</summary>
    void Refresh()
    {
        if (volume_Slider is { Dragging: false } slider && !volumeUnsaved) slider.value = Engine.Audio.Sounds.Volume;
        mute_Toggle?.SetIsOn(SoundSettings.Muted);
        reduceMotion_Toggle?.SetIsOn(DisplaySettings.ReduceMotion);
        colourBlind_Toggle?.SetIsOn(DisplaySettings.ColourBlind);
        if (textSize_Text != null) textSize_Text.text = DisplaySettings.LargeText ? largeLabel : normalLabel;
    }

    void PlaceFocus()
    {
        if (focus == null || Focused < 0 || Focused >= rows.Length) return;
        var row = rows[Focused];
        focus.anchor = row.anchor;
        focus.pivot = row.pivot;
        focus.position = row.position;
        focus.size = row.size;
    }
}

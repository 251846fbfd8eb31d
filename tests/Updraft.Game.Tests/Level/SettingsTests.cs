/*
 * Drives the settings screen in a booted game and checks what its settings change: the pause, the
 * start tap, the prompt's pulse, text contrast, gate colours and the end card. Each test makes its
 * own GameHarness, gets to a level or just boots, changes settings through the screen's keys and
 * buttons or through the static setters, then steps frames and reads the result back from the live
 * objects. The settings are static state, so a test that wants one in force from a level's first
 * frame sets it after Boot and before StartLevel.
 */
using System.Numerics;
using Updraft.Engine.UI;

namespace Updraft.Game.Tests.Level;

/// <summary>The settings screen, the comfort settings it keeps, and the first minute they shape.</summary>
public class SettingsTests
{
    /// <summary>
    /// The key is both pressed and held for exactly one frame; whatever the caller steps next
    /// decides whether it counts as still held.
    /// </summary>
    static void Press(HeadlessHost host, Key key) =>
        host.Step(new InputFrame { ScreenWidth = 1080, ScreenHeight = 1920, KeysPressed = [key], KeysHeld = [key] });

    /// <summary>A tap at the centre of a UI element, as a finger on the screen would.</summary>
    static void TapOn(HeadlessHost host, SceneObject element)
    {
        // CanvasRect measures y from the opposite edge to Tap, hence the flip against the 1920
        // screen height: an element at y 100 with height 50 is tapped at 1920 - 125 = 1795.
        var (x, y, w, h) = element.GetComponent<UIRect>()!.CanvasRect();
        host.Tap(x + w / 2, 1920 - (y + h / 2));
    }

    /// <summary>
    /// Tuples compare exactly, so two equal snapshots mean that neither the fan nor the clock moved
    /// at all between them. Needs a level with a fan.
    /// </summary>
    static (Vector3 fan, float gameTime) Snapshot() => (LevelManager.Instance!.fan!.Transform.Position, Time.GameTime);

    [Fact]
    public void The_settings_screen_holds_the_level_still_and_escape_or_back_close_it_without_opening_the_pause_menu()
    {
        using var game = new GameHarness();
        var host = game.StartLevel();
        host.Tap();
        // The fan has to be travelling before the screen opens, or standing still under it would
        // prove nothing.
        host.Run(40);
        var settings = SettingsMenu.Instance!;
        var pause = game.App!.Runtime.FindAll<PauseMenu>(includeInactive: true).Single();
        foreach (var close in new[] { Key.Escape, Key.Back })
        {
            // The second round reopens the screen over the level that the first round set going
            // again, so each key has to both close the screen and release the level.
            settings.Open();
            host.Step();
            var held = Snapshot();
            host.Run(30);
            Assert.Equal(held, Snapshot());
            Press(host, close);
            // Two frames give the released fan time to leave the held position, which the last
            // check of the round compares against.
            host.Run(2);
            Assert.False(settings.IsOpen);
            Assert.False(pause.IsOpen);
            Assert.NotEqual(held.fan, Snapshot().fan);
        }

        // From the pause menu: Escape closes the settings screen first, and the menu stays under it.
        Press(host, Key.Escape);
        pause.settings_Button!.Click();
        Assert.True(settings.IsOpen);
        Press(host, Key.Escape);
        Assert.False(settings.IsOpen);
        Assert.True(pause.IsOpen);
    }

    [Fact]
    public void Keys_on_the_settings_screen_over_the_start_panel_change_settings_but_never_start_the_level()
    {
        using var game = new GameHarness();
        var host = game.StartLevel();
        TapOn(host, LevelManager.Instance!.uiManager!.settings_Button!.SceneObject);
        var settings = SettingsMenu.Instance!;
        Assert.True(settings.IsOpen);
        // Left and Right also drive the steering keys' virtual finger, which would be the start tap.
        Press(host, Key.Left);
        // Press, hold and release each get a frame, since the virtual finger could turn any of
        // them into the start tap. The volume has to read 0.9 after all three.
        host.Step(new InputFrame { ScreenWidth = 1080, ScreenHeight = 1920, KeysHeld = [Key.Left] });
        host.Step();
        Assert.Equal(0.9f, Engine.Audio.Sounds.Volume, 3);
        // Down moves the selection to the mute switch and Enter flips it. Enter also starts a
        // level from its start panel, so the check on gamePlayStarted covers that key as well.
        Press(host, Key.Down);
        Press(host, Key.Enter);
        Assert.True(SoundSettings.Muted);
        Assert.False(LevelManager.Instance!.gamePlayStarted);
        // A tap on the screen's backdrop is the screen's too; a tap on a switch flips it.
        host.Tap(540, 100);
        Assert.False(LevelManager.Instance.gamePlayStarted);
        TapOn(host, settings.colourBlind_Toggle!.SceneObject);
        Assert.True(DisplaySettings.ColourBlind);
        TapOn(host, settings.textSize_Button!.SceneObject);
        Assert.Equal((true, "Large"), (UIRect.LargeText, settings.textSize_Text!.text));
        Assert.False(LevelManager.Instance.gamePlayStarted);
        // With the screen closed the same kind of tap does start the level, which shows that the
        // screen was what held the earlier ones back.
        settings.done_Button!.Click();
        host.Tap();
        Assert.True(LevelManager.Instance.gamePlayStarted);
    }

    [Fact]
    public void What_one_run_stores_is_what_the_next_run_starts_with()
    {
        using var game = new GameHarness();
        game.Boot();
        DisplaySettings.SetReduceMotion(true);
        DisplaySettings.SetColourBlind(true);
        DisplaySettings.SetLargeText(true);
        SoundSettings.SetVolume(0.3f);
        // Shutting down ends the first run, so the values read after the second Boot have to come
        // from what was stored.
        game.Shutdown();

        game.Boot();
        Assert.Equal((true, true, true, 0.3f), (DisplaySettings.ReduceMotion, DisplaySettings.ColourBlind, UIRect.LargeText, Engine.Audio.Sounds.Volume));
        // Pins the stored form of the text size, a word and not a flag; changing it would orphan
        // the choice in existing prefs.
        Assert.Equal("large", Prefs.GetString(DisplaySettings.TextSizeKey));
    }

    public static TheoryData<bool> Motion => [false, true];

    [Theory]
    [MemberData(nameof(Motion))]
    public void Tap_to_start_reads_at_every_moment_of_its_pulse_and_stands_still_with_reduce_motion(bool reduceMotion)
    {
        using var game = new GameHarness();
        game.Boot();
        DisplaySettings.SetReduceMotion(reduceMotion);
        var host = game.StartLevel();
        var ui = LevelManager.Instance!.uiManager!;
        var prompt = ui.tapToStart_Text!;
        var backdrop = prompt.SceneObject.Parent!.GetComponent<UIImage>()!;
        // Each starts at the far end of the alpha range, so the first sample replaces them; a
        // steady alpha of 1 leaves both at 1.
        float low = 1, high = 0;
        for (var i = 0; i < 150; i++)
        {
            host.Step();
            low = MathF.Min(low, prompt.alpha);
            high = MathF.Max(high, prompt.alpha);
        }
        if (reduceMotion) Assert.Equal((1f, 1f), (low, high));
        else Assert.InRange(high - low, 0.15f, 0.3f);
        // Whatever the pill stands on, from the white of the sky's glare to a black one: at least 4.5 : 1 at the faintest.
        foreach (var under in new[] { Color.White, Color.Black, new Color(0.965f, 0.945f, 0.918f) })
        {
            // Colours are flattened from the back forwards, pill over background and then text
            // over pill, because the ratio compares what is finally seen. The text uses the lowest
            // alpha sampled, its hardest moment to read.
            var behind = Contrast.Over(backdrop.color, under);
            var text = Contrast.Over(prompt.color.WithAlpha(low), behind);
            Assert.True(Contrast.Ratio(text, behind) >= Contrast.ForText, $"{Contrast.Ratio(text, behind):0.00} : 1 over {under}");
        }
    }

    [Fact]
    public void Reduce_motion_pops_nothing_in_the_level_pill_the_multiplier_the_pit_s_numbers_or_the_next_button()
    {
        using var game = new GameHarness();
        game.Boot();
        DisplaySettings.SetReduceMotion(true);
        var host = game.StartLevel();
        var ui = LevelManager.Instance!.uiManager!;
        Assert.Equal(Vector3.One, ui.levelHolder!.Transform.LocalScale);
        ui.DisplayMultiplier(2);
        Assert.Equal(Vector3.One, ui.multiplier_Text!.SceneObject.Transform.LocalScale);
        var pit = LevelManager.Instance.pitMultiplier!;
        var sign = pit.multiplierNumbers[0];
        // The sign's own scale need not be one, so it is read before the number lights up and
        // serves as the reference.
        var rest = sign.Transform.LocalScale;
        // The argument is a count from 1 while the array starts at 0, so 1 lights
        // multiplierNumbers[0].
        pit.VisualizeMultiplier(1);
        Assert.Equal(pit.shinedColor, sign.GetComponent<MeshRenderer>()!.material.GetColor("_BaseColor"));
        // Checked on each frame, so that a pop which grows and settles again within the window is
        // still caught.
        for (var i = 0; i < 15; i++)
        {
            host.Step();
            Assert.Equal(rest, sign.Transform.LocalScale);
        }
        ui.ShowLevelCompleteUI();
        host.RunSeconds(2);
        Assert.Equal(Vector3.One, ui.next_Button!.SceneObject.Transform.LocalScale);
    }

    [Fact]
    public void Every_line_of_the_end_card_reads_on_the_card_and_an_empty_pit_says_why()
    {
        using var game = new GameHarness();
        game.StartLevel();
        var level = LevelManager.Instance!;
        var ui = level.uiManager!;
        var counter = level.ballSpawnPS!.GetComponent<ParticleTriggerMultiplier>()!;
        var line = game.App!.Runtime.FindAll<ReachedMultiplier>(includeInactive: true).Single();
        var card = line.card!.color;
        // Runs from 0, the empty pit with its own wording, up to and including the highest
        // multiplier.
        for (var reached = 0; reached <= ui.totalMultipliers; reached++)
        {
            counter.multipliersTriggered = reached;
            // Switching the panel off first makes the next line a real activation, which has the
            // label rewritten from the counter; no frame is stepped in between.
            ui.levelCompletePanel!.SetActive(false);
            ui.levelCompletePanel.SetActive(true);
            var label = line.label!;
            Assert.True(Contrast.Ratio(label.color, card) >= Contrast.ForText, $"'{label.text}': {Contrast.Ratio(label.color, card):0.00} : 1");
            Assert.Equal(reached == 0 ? "No balls made it to the pit!" : $"X{reached} reached!", label.text);
        }
    }

    [Fact]
    public void The_end_card_s_restart_takes_a_tap_and_plays_the_same_level_again()
    {
        using var game = new GameHarness();
        var host = game.StartLevel(3);
        var level = LevelManager.Instance!;
        level.LevelComplete();
        host.Step();
        // Completing level 3 has already moved CurrentLevel on to 4, so the restart has to step it
        // back and not merely reload the current number.
        Assert.Equal(4, GameManager.Instance!.CurrentLevel);
        TapOn(host, level.uiManager!.cardRestart_Button!.SceneObject);
        // The instance may be null while scenes change, so the wait asks for a manager that exists
        // and is not the old one.
        Assert.True(host.RunUntil(() => LevelManager.Instance != null && LevelManager.Instance != level, 100));
        Assert.Equal(3, GameManager.Instance.CurrentLevel);
    }

    [Fact]
    public void Colour_blind_gates_take_their_operation_s_colour_at_once_and_give_it_back()
    {
        using var game = new GameHarness();
        var host = game.StartLevel();
        var gates = game.App!.Runtime.FindAll<GatePickup>().ToList();
        // ToList copies the colours now; a lazy query would read them after the switch and compare
        // the gates with themselves.
        var own = gates.Select(g => g.mesh!.material.color).ToList();
        DisplaySettings.SetColourBlind(true);
        host.Step();
        // Only the colour comes from the operation; each gate keeps its own alpha, looked up by
        // its position in the list.
        foreach (var gate in gates)
            Assert.Equal(ChoiceColours.ForGate(gate.gateOperation.operationType).WithAlpha(own[gates.IndexOf(gate)].a), gate.mesh!.material.color);
        DisplaySettings.SetColourBlind(false);
        host.Step();
        Assert.Equal(own, gates.Select(g => g.mesh!.material.color));
    }
}

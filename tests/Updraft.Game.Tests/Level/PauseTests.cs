using System.Numerics;
using QuilloSDK;
using Updraft.Services.AdMediation.Views;
using Updraft.Services.AdMediation;
using Updraft.Services.Core;
using Updraft.Services;

namespace Updraft.Game.Tests.Level;

public class PauseTests
{
    /// <summary>What must not move while the level is held: the fan, a ball, the game's clock.</summary>
    static (Vector3 fan, Vector3 ball, float gameTime) Snapshot()
    {
        var level = LevelManager.Instance!;
        using var balls = level.fan!.GetBallsOnFan(Engine.Entities.Allocator.Temp);
        // With no ball on the fan, as at the start panel, a zero vector stands in, so snapshots
        // can still be compared.
        var ball = balls.Length > 0 ? LevelManager.EntityManager.GetComponent<Translation>(balls[0]).Value : Vector3.Zero;
        return (level.fan.Transform.Position, ball, Time.GameTime);
    }

    // An ad network that always has an interstitial ready, at once.
    const string ReadyAds = "{\"fillRate\": 1, \"loadFailureRate\": 0, \"displayFailureRate\": 0, \"loadLatency\": 0.1}";

    static HeadlessHost PlayingLevel(GameHarness game, string? adNetwork = null)
    {
        // Written before the level starts, so that the ad service finds these settings when the
        // game boots.
        if (adNetwork != null) game.Write("services/ad-network.json", adNetwork);
        var host = game.StartLevel();
        host.Tap();
        host.Run(40);
        return host;
    }

    /// <summary>A first run: the consent screens open over level 1 while it stands at its start panel.</summary>
    static HeadlessHost FirstRunLevel(GameHarness game)
    {
        var host = game.Boot();
        // Waits for both the level and the consent flow, since either may be the later one.
        Assert.True(host.RunUntil(() => LevelManager.Instance?.fan != null && GDPRMan.isGDPR_flowActive, 2000));
        host.Run(3);
        return host;
    }

    /// <summary>
    /// Puts a screen over the level (a first run's consent screens are up already) and gives back how a user
    /// closes it.
    /// </summary>
    static Action Cover(GameHarness game, HeadlessHost host, string cover)
    {
        switch (cover)
        {
            case "consent screens":
                return () => GDPRMan.Screens!.proceedButton!.Click();   // "Awesome! I support that :)"
            case "pause menu":
                Press(host, Key.Escape);
                return () => Press(host, Key.Escape);
            case "data settings":
                GDPRMan.RequestGDPRFlow();
                return () =>
                {
                    GDPRMan.Screens!.proceedButton!.Click();   // options not all on: the warning page
                    GDPRMan.Screens.paranoiaButton!.Click();   // "I understand"
                };
            default:
                var sdk = (LocalAdMediation)ServiceRegistry.AdMediation;
                var unit = sdk.Units.First(u => u.Kind == AdKind.Interstitial);
                Assert.True(host.RunUntil(() => unit.State == AdUnitState.Ready, 600));
                sdk.ShowInterstitial(unit.Id);
                return () =>
                {
                    // The ad's countdown runs on real time, which goes on while the level is held.
                    var view = game.App!.Runtime.Find<InterstitialAdView>()!;
                    Assert.True(host.RunUntil(() => view.SecondsLeft == 0, 600));
                    host.Step();
                    view.closeButton!.Click();
                };
        }
    }

    /// <summary>
    /// The key is down for one step only; a following step without input lets it go.
    /// </summary>
    static void Press(HeadlessHost host, Key key) =>
        host.Step(new InputFrame { ScreenWidth = 1080, ScreenHeight = 1920, KeysPressed = [key], KeysHeld = [key] });

    [Fact]
    public void Escape_holds_the_level_under_the_pause_panel_and_resume_goes_on_from_there()
    {
        using var game = new GameHarness();
        var host = PlayingLevel(game);
        var menu = game.App!.Runtime.FindAll<PauseMenu>(includeInactive: true).Single();
        Press(host, Key.Escape);
        // One more frame passes before the snapshot, so movement from the frame of the key press
        // is not taken for a leak.
        host.Step();
        Assert.True(menu.panel!.ActiveInHierarchy);
        var held = Snapshot();
        host.Run(60);
        // Exact equality, since even a tiny drift over 60 frames would mean something still runs.
        Assert.Equal(held, Snapshot());
        // A tap on the dimmed backdrop is the panel's, not the level's.
        host.Tap(100, 100);
        Assert.True(LevelPause.IsPaused);

        menu.resume_Button!.Click();
        host.Run(2);
        var after = Snapshot();
        Assert.False(menu.panel.ActiveInHierarchy);
        // Two frames run after the click, so one or two may show on the clock; the 60 held frames
        // must not be made up.
        Assert.InRange(after.gameTime - held.gameTime, 0.5f / 60, 2.5f / 60);
        // The lower bound shows that the fan moves again, the upper one that it did not leap
        // ahead.
        Assert.InRange(Vector3.Distance(after.fan, held.fan), 1e-4f, 0.5f);
    }

    [Fact]
    public void Losing_focus_opens_the_panel_and_its_buttons_mute_restart_and_quit()
    {
        using var game = new GameHarness();
        var host = PlayingLevel(game);
        var menu = game.App!.Runtime.FindAll<PauseMenu>(includeInactive: true).Single();
        AppFocus.Changed(false);
        host.Step();
        Assert.True(menu.IsOpen);
        Assert.True(LevelPause.IsPaused);

        menu.mute_Button!.Click();
        Assert.True(SoundSettings.Muted);
        Assert.Equal("Unmute", menu.mute_Text!.text);
        // The key and the button change the same setting, and the key works while the panel is
        // open.
        Press(host, Key.M);
        Assert.False(SoundSettings.Muted);

        var before = LevelManager.Instance;
        menu.restart_Button!.Click();
        // The old controller was kept above because Instance alone cannot tell whether the scene
        // has been reloaded.
        Assert.True(host.RunUntil(() => LevelManager.Instance != null && LevelManager.Instance != before, 100));
        host.Run(3);
        Assert.False(menu.IsOpen);
        Assert.False(LevelManager.Instance!.gamePlayStarted);
        // The restart was pressed while time was held, so the new level must get its running clock
        // back.
        Assert.Equal(1f, Time.TimeScale);

        // Enter is the tap: it starts the level.
        Press(host, Key.Enter);
        Assert.True(LevelManager.Instance.gamePlayStarted);

        Press(host, Key.Escape);
        menu.quit_Button!.Click();
        Assert.True(game.App.QuitRequested);
    }

    /// <summary>
    /// These strings choose the branch in the test below, where any other text would be treated as
    /// the ad.
    /// </summary>
    public static TheoryData<string> Covers => ["consent screens", "data settings", "interstitial ad"];

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_screen_of_the_sdk_over_the_level_holds_it_until_it_closes(string cover)
    {
        using var game = new GameHarness();
        var host = cover == "consent screens" ? FirstRunLevel(game)
            : PlayingLevel(game, ReadyAds);
        var close = Cover(game, host, cover);
        host.Step();
        var held = Snapshot();
        Press(host, Key.Escape);
        host.Run(60);
        Assert.True(LevelPause.IsPaused);
        Assert.False(LevelPause.MenuOpen);
        Assert.Equal(held, Snapshot());

        close();
        held = Snapshot();
        host.Run(2);
        Assert.False(LevelPause.Covered);
        Assert.False(LevelPause.IsPaused);
        var after = Snapshot();
        Assert.InRange(after.gameTime - held.gameTime, 0.5f / 60, 2.5f / 60);
        if (LevelManager.Instance!.gamePlayStarted) Assert.InRange(Vector3.Distance(after.fan, held.fan), 1e-4f, 0.5f);
    }

    public static TheoryData<string> StartCovers => ["pause menu", "consent screens", "data settings", "interstitial ad"];

    [Theory]
    [MemberData(nameof(StartCovers))]
    public void A_held_steering_key_behind_a_screen_does_not_start_the_level_and_the_start_panel_still_takes_its_tap(string cover)
    {
        using var game = new GameHarness();
        if (cover != "consent screens") game.Write("services/ad-network.json", ReadyAds);
        var host = cover == "consent screens" ? FirstRunLevel(game) : game.StartLevel();
        var close = Cover(game, host, cover);
        host.Step();
        Assert.True(LevelPause.MenuOpen || LevelPause.Covered);
        // Left held (the gamepad's stick is the same key) and, for good measure, a tap on the screen's backdrop.
        var held = new InputFrame { ScreenWidth = 1080, ScreenHeight = 1920, KeysHeld = [Key.Left] };
        host.Step(held with { KeysPressed = [Key.Left] });
        for (var i = 0; i < 30; i++) host.Step(held);
        host.Step();
        host.Tap(100, 100);
        Assert.False(LevelManager.Instance!.gamePlayStarted);

        close();
        host.Run(3);
        Assert.False(LevelPause.IsPaused);
        Assert.False(LevelManager.Instance!.gamePlayStarted);
        // The start panel's own tap, or Enter, starts it.
        if (cover == "pause menu") Press(host, Key.Enter);
        else
        {
            Assert.True(host.RunUntil(() => !game.App!.Cameras.IsBlending, 300));
            host.Tap();
        }
        host.Step();
        Assert.True(LevelManager.Instance!.gamePlayStarted);
    }

    [Fact]
    public void Escape_does_nothing_outside_a_level()
    {
        using var game = new GameHarness();
        var host = game.Boot();
        host.Run(5);
        // Pressed a few frames after boot, while no level is up to be paused.
        Press(host, Key.Escape);
        host.Run(2);
        Assert.False(LevelPause.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_data_settings_button_steps_aside_while_the_fan_travels()
    {
        using var game = new GameHarness();
        var host = FirstRunLevel(game);
        // Refuse everything: the module keeps its "My data" button up for a later change of mind.
        GDPRMan.Screens!.paranoiaButton!.Click();
        GDPRMan.Screens.paranoiaButton.Click();
        GDPRMan.Screens.proceedButton!.Click();
        GDPRMan.Screens.paranoiaButton.Click();
        host.Step();
        var button = GDPRMan.Screens.disruptiveButton!.SceneObject;
        Assert.False(GDPRMan.isGDPR_flowActive);
        Assert.True(button.ActiveSelf);

        // The start panel takes the tap once the camera has flown in to the fan.
        Assert.True(host.RunUntil(() => !game.App!.Cameras.IsBlending, 300));
        host.Tap();
        host.Step();
        Assert.True(LevelManager.Instance!.gamePlayStarted);
        Assert.False(button.ActiveSelf);
        // Called directly to end play without driving the whole track; the button must then
        // return.
        LevelManager.Instance.LevelComplete();
        host.Step();
        Assert.True(button.ActiveSelf);
    }
}

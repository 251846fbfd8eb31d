/*
 * Covers what the game reports and shows around a level: log lines and SDK events, the A/B
 * variant, the duplicate manager rule, the stored level number and the frame rate label. Each test
 * builds its own GameHarness, changes scene JSON before Boot where it needs other settings, and
 * then reads game.Info, game.Errors, EventLog or Prefs. Components under test are either found in
 * the booted scene or added by hand to a new SceneObject. Tests that depend on GameManager first
 * run until it exists or has logged its start.
 */
using QuilloSDK;

namespace Updraft.Game.Tests.Flow;

public class GameReportsTests
{
    [Fact]
    public void Level_reports_pad_the_log_and_pass_plain_numbers_on()
    {
        using var game = new GameHarness();
        game.Boot();
        MyEventManager.LogLevelStarted(5);
        MyEventManager.LogLevelComplete(12);
        MyEventManager.LogLevelFailed(3);
        MyEventManager.LogLevelRestart(7);
        // The log pads the level to two digits (5 becomes 05), while the events checked below
        // carry the plain 5.
        Assert.Equal([
            "<b>Level Started:    </b><color=yellow>05</color>",
            "<b>Level Completed:    </b><color=green>12</color>",
            "<b>Level Failed:    </b><color=red>03</color>",
            "<b>Level Restarted:    </b><color=#ee82ee>07</color>"], game.Info);
        var events = EventLog.Current.Read().Where(e => e.Sdk is "publisher" or "second-analytics").Select(e => $"{e.Call} {e.Args}").ToList();
        Assert.Contains(events, e => e.StartsWith("LevelStart {\"level\":5,\"attempt\":0"));
        Assert.Contains(events, e => e.StartsWith("LevelComplete {\"level\":12,\"attempt\":0,\"score\":null,\"reward\":null"));
        Assert.Contains("NewProgressionEvent {\"status\":\"Started\",\"environment\":\"Level\",\"stage\":\"5\"}", events);
        Assert.Contains("NewProgressionEvent {\"status\":\"Completed\",\"environment\":\"Level\",\"stage\":\"12\"}", events);
        Assert.Contains("NewProgressionEvent {\"status\":\"Failed\",\"environment\":\"Level\",\"stage\":\"3\"}", events);
        // Four calls give three progression events, because the restart is logged without sending
        // one.
        Assert.Equal(3, events.Count(e => e.StartsWith("NewProgressionEvent")));
    }

    [Fact]
    public void The_variant_before_the_sdk_is_ready_is_og_for_good_unless_custom()
    {
        using var game = new GameHarness();
        game.Boot(persistent: false);
        var holder = SceneObject.Create("AB");
        var ab = holder.AddComponent<ABManager>();
        ab.ab_Version = AB_Version.NoGate;
        // Reading the property is what settles the variant and logs it, so this read has to come
        // before the checks on the error and info lines.
        Assert.Equal(AB_Version.OG, ab.Gameplay_Version);
        Assert.Equal(["ABMan not ready yet!"], game.Errors);
        Assert.Equal("Gameplay Version In Use: <color=cyan>OG</color>", game.Info.Last());

        var custom = SceneObject.Create("AB2").AddComponent<ABManager>();
        custom.ab_Version = AB_Version.NoGate;
        custom.useCustomABVersion = true;
        Assert.Equal(AB_Version.NoGate, custom.Gameplay_Version);
        // The count is still one, left from the first manager: with useCustomABVersion set, the
        // variant is returned without the not-ready error.
        Assert.Single(game.Errors);
        // Here the later component takes over Instance, the opposite of GameManager, where the
        // first one stays.
        Assert.Same(custom, ABManager.Instance);
    }

    [Fact]
    public void A_second_game_manager_removes_itself_and_the_first_keeps_its_state()
    {
        using var game = new GameHarness();
        var host = game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        var first = GameManager.Instance!;
        // 42 differs from the 100 a first run starts with and from the copy's 7, so a reset from
        // either side would show.
        first.coinAmount = 42;
        var copy = SceneObject.Create("Copy");
        var second = new GameManager { numberOfLevels = 3, startingCoin = 7 };
        copy.AddComponent(second);
        // The copy is checked after one frame, which gives its removal time to take effect.
        host.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, GameManager.Instance);
        Assert.Equal(42, first.coinAmount);
    }

    [Theory]
    [InlineData(false, false, 2, 2)]
    [InlineData(true, false, 2, 2)]
    [InlineData(true, true, 1, -1)]
    public void Completing_a_level_raises_and_stores_the_number_unless_locked(bool custom, bool locked, int after, int stored)
    {
        using var game = new GameHarness();
        // C# prints a bool as True or False, so it is lowered to make valid JSON. Replace leaves
        // the text alone when it finds no match, so these strings must follow the scene file's
        // exact spelling and spacing.
        game.Edit("scenes/gamemanager.json", s => s.Replace("\"customLevel\": false", $"\"customLevel\": {custom.ToString().ToLower()}")
            .Replace("\"lockLevel\": false", $"\"lockLevel\": {locked.ToString().ToLower()}"));
        game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        GameManager.Instance!.IncreaseLevel();
        Assert.Equal(after, GameManager.Instance.CurrentLevel);
        // The default of -1 tells "nothing stored" from a real level: in the locked case the
        // number stays 1 and the key is never written.
        Assert.Equal(stored, Prefs.GetInt("level", -1));
    }

    /// <summary>
    /// The last row separates truncation from rounding: 45.5 frames per second must read 45, not
    /// 46. The rows also place the colours, with 50 green, 45 and 40 yellow and 25 red.
    /// </summary>
    [Theory]
    [InlineData(1 / 50f, "<color=green>50</color>")]
    [InlineData(1 / 40f, "<color=yellow>40</color>")]
    [InlineData(1 / 25f, "<color=red>25</color>")]
    [InlineData(1 / 45.5f, "<color=yellow>45</color>")]
    public void The_frame_rate_label_is_truncated_and_coloured(float frame, string label)
    {
        using var game = new GameHarness();
        // An interval of 0 in place of 0.1 lets the label refresh without waiting, so two frames
        // are enough for the check.
        game.Edit("scenes/gamemanager.json", s => s.Replace("\"showFPS\": false", "\"showFPS\": true").Replace("\"interval\": 0.1", "\"interval\": 0"));
        var host = game.Boot(persistent: false);
        game.AnswerConsentBeforeAsked();
        host.RunUntil(() => GameManager.Instance != null, 200);
        host.Step();
        game.App!.RunFrame(frame, new InputFrame { ScreenWidth = 1080, ScreenHeight = 1920 });
        var text = game.App.Runtime.FindAll<FPS_Recorder>().Single().fps_Text!;
        // A second frame of the same length runs before the text is compared, so the label does
        // not rest on the ordinary Step frame that came before.
        game.App.RunFrame(frame, new InputFrame { ScreenWidth = 1080, ScreenHeight = 1920 });
        Assert.Equal(label, text.text);
    }

    [Fact]
    public void Without_show_fps_the_label_is_hidden_and_nothing_refreshes()
    {
        using var game = new GameHarness();
        var host = game.Boot(persistent: false);
        host.RunUntil(() => GameManager.Instance != null, 200);
        host.Run(5);
        // The search includes inactive objects because the recorder is expected to be switched
        // off.
        var recorder = game.App!.Runtime.FindAll<FPS_Recorder>(includeInactive: true).Single();
        Assert.False(recorder.Enabled);
        Assert.False(recorder.fps_Text!.SceneObject.ActiveSelf);
        Assert.Equal("", recorder.fps_Text.text);
    }
}

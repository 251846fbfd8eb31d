/*
 * Boots the game in a GameHarness and follows the start from the splash scene to a running level:
 * the order of log lines and SDK calls, the scene a stored level opens, and the effect of a late
 * SDK or a malformed key. Edits to app.json come before Boot, which reads it; tests that expect a
 * level wait for "Game Started" before they look.
 */
namespace Updraft.Game.Tests.Flow;

public class StartupChainTests
{
    [Fact]
    public void A_first_run_starts_the_sdk_reports_the_start_and_loads_level_one()
    {
        using var game = new GameHarness();
        var host = game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        host.Run(3);
        string[] chain = ["<color=#00ffff>Max Initialized</color>", "<color=#00ffff>Quillo Created</color>", "<color=#00ffff>Quillo Is Ready</color>", "Game Started"];
        // The chain is both filter and expectation: other lines may come between, but these four
        // must appear once each and in this order.
        Assert.Equal(chain, game.Info.Where(chain.Contains));
        Assert.Equal(2, game.App!.Runtime.Scenes.ActiveSceneIndex);
        Assert.Equal(1, GameManager.Instance!.CurrentLevel);
        Assert.Equal(100, GameManager.Instance.coinAmount);

        var calls = EventLog.Current.Read().Select(e => $"{e.Sdk}.{e.Call}").ToList();
        var start = calls.IndexOf("publisher.GameStart");
        // Checked first because Skip(-1) would skip nothing and compare the wrong calls.
        Assert.True(start >= 0);
        Assert.Equal(["publisher.GameStart", "publisher.KeloDebugger.Hide", "second-analytics.Initialize"], calls.Skip(start).Take(3));
    }

    /// <summary>
    /// Two scenes precede the levels, so levels 1 to 20 open index level + 1. Later ones wrap
    /// round: 25 gives (25 - 1) % 20 + 2 = 6, while the shown number stays 25.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(10, 11)]
    [InlineData(11, 12)]
    [InlineData(20, 21)]
    [InlineData(21, 2)]
    [InlineData(25, 6)]
    public void The_stored_level_picks_its_scene_and_is_shown(int level, int buildIndex)
    {
        using var game = new GameHarness();
        game.Boot();
        // Stored during one boot and read by the next, so the value has to survive Shutdown.
        Prefs.SetInt("level", level);
        game.Shutdown();
        var host = game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        host.Run(3);
        Assert.Equal(buildIndex, game.App!.Runtime.Scenes.ActiveSceneIndex);
        Assert.Equal(level, GameManager.Instance!.CurrentLevel);
        Assert.Equal(level.ToString(), LevelManager.Instance!.uiManager!.levelSerial_Text!.text);
        Assert.Contains($"<b>Level Started:    </b><color=yellow>{level:00}</color>", game.Info);
    }

    [Fact]
    public void Without_the_ad_sdk_reporting_nothing_starts_and_the_game_waits_on_the_splash()
    {
        using var game = new GameHarness();
        // 60 is the largest delay the content check accepts, so the load still succeeds and only
        // the SDK's report is held back.
        game.Edit("app.json", s => s.Replace("\"adMediationInitDelay\": 0.3", "\"adMediationInitDelay\": 60"));
        var host = game.Boot();
        host.Run(300);
        Assert.DoesNotContain("Game Started", game.Info);
        Assert.Equal(0, game.App!.Runtime.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void A_malformed_sdk_key_is_reported_without_echoing_it_and_the_game_still_starts()
    {
        using var game = new GameHarness();
        // The pattern matches whatever key is shipped, so the test need not contain it.
        game.Edit("app.json", s => System.Text.RegularExpressions.Regex.Replace(s, "\"adMediationSdkKey\": \"[^\"]*\"", "\"adMediationSdkKey\": \"not-a-key!\""));
        game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        var error = Assert.Single(game.Errors, e => e.Contains("SDK key"));
        Assert.DoesNotContain("not-a-key!", error);
        Assert.DoesNotContain(EventLog.Current.Read(), e => e.Args.Contains("not-a-key!"));
    }
}

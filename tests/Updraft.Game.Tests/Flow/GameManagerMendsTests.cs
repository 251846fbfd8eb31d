/*
 * Tests how GameManager copes with a stored level it cannot play and with a second manager
 * authored into a level scene. The first test boots twice: one run opens the preference store so
 * that a raw value can be written, and the next starts from that value and is played by the bot
 * until a level is completed. The second test edits the scene before booting, then compares the
 * surviving instance, its state and the logged start with those of a normal run.
 */
namespace Updraft.Game.Tests.Flow;

public class GameManagerMendsTests
{
    /// <summary>
    /// The kind counts as well as the number: the float 3 would be a playable level, yet it falls
    /// back to level 1 with a warning.
    /// </summary>
    public static TheoryData<PrefKind, object, int, bool> StoredLevels => new()
    {
        // stored kind, stored value, level played, warned
        { PrefKind.Int, 0, 1, true },
        { PrefKind.Int, -8, 1, true },
        { PrefKind.String, "x", 1, true },
        { PrefKind.Float, 3f, 1, true },
        { PrefKind.Int, int.MaxValue, int.MaxValue, false },
    };

    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void A_stored_level_that_is_no_level_plays_level_one_and_the_largest_stays_bounded(PrefKind kind, object stored, int played, bool warned)
    {
        using var game = new GameHarness();
        game.Boot();
        Prefs.Store.Write("level", kind, stored);
        game.Shutdown();
        var host = game.Boot();
        host.Input = new AutoplayBot();
        Assert.True(host.RunUntil(() => AutoplayBot.LevelsCompleted >= 1, 8000));

        // Completing the largest level must leave it as it is, since int.MaxValue + 1 would wrap
        // to a negative number.
        var after = played == int.MaxValue ? played : played + 1;
        Assert.Equal(after, GameManager.Instance!.CurrentLevel);
        Assert.Equal(warned, game.Lines.Any(l => l.Severity == LogSeverity.Warning && l.Text.Contains("stored level")));
        Assert.Contains($"<b>Level Started:    </b><color=yellow>{played:00}</color>", game.Info);
        Assert.Equal(GameManager.Instance.CurrentLevel, Prefs.GetInt("level"));
    }

    [Fact]
    public void A_second_game_manager_removes_itself_and_nothing_else_happens()
    {
        using var game = new GameHarness();
        // The second manager lives in the level scene, authored to start from level 5.
        game.Edit("scenes/level01.json", s => s.Replace("\"objects\": [", """
            "objects": [ { "name": "Stray", "components": [ { "type": "GameManager", "numberOfLevels": 1, "nonLevelScenes": 7,
                "customLevel": true, "currentLevel": 5, "startingCoin": 9 } ] },
            """));
        var host = game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        var first = GameManager.Instance;
        host.Run(240);

        Assert.Same(first, GameManager.Instance);
        Assert.Single(game.Info, l => l == "Game Started");
        Assert.Equal(2, game.App!.Runtime.Scenes.ActiveSceneIndex);
        Assert.Equal(1, first!.CurrentLevel);
        // The 100 shows whose start amount applied, as the stray was authored with 9.
        Assert.Equal(100, first.coinAmount);
        // Inactive objects are searched too, so a second manager that was merely switched off
        // would fail here.
        Assert.Single(game.App.Runtime.FindAll<GameManager>(includeInactive: true));
        Assert.Single(EventLog.Current.Read("publisher"), e => e.Call == "GameStart");
    }
}

/*
 * Follows a level from the end of its track through the pour to completion, and then through the
 * restart and next buttons into a newly loaded level. The tests shorten the track and delays, tap
 * to start, and step the host until a log line or a state appears. TapButton presses real buttons,
 * and RunToNewLevel then waits for the new level controller. Results are read from the log, the
 * event log, the stored level number and the balls left in the world.
 */
using Updraft.Engine.Tweening;
using Updraft.Engine.UI;

namespace Updraft.Game.Tests.Level;

/// <summary>The level from the end of the track to completion, and on to the next level or the same one again.</summary>
public class LevelFlowTests
{
    static string Started(int level) => $"<b>Level Started:    </b><color=yellow>{level:00}</color>";
    static string Completed(int level) => $"<b>Level Completed:    </b><color=green>{level:00}</color>";

    /// <summary>Level 1 bare on a 3-unit track, so the fan reaches its end half a second after the tap.</summary>
    static void ShortLevel1(GameHarness game, int balls = 3, float transition = 0.5f, float startDelay = 0.4f, float perBall = 0.02f) =>
        LevelScene.Edit(game, 1, s => s.Bare().StraightTrack(3).Manager("unitsToSpawn", balls)
            .Manager("pitCamTransitionDuration", transition).Manager("ballSpawnPS_StartDelay", startDelay)
            .Manager("ballClusterPauseTimeFactor", perBall));

    /// <summary>A press and release on the button's middle, as a player's finger would.</summary>
    static void TapButton(HeadlessHost host, UIButton button)
    {
        // Turns the button's middle from canvas units into pixels of a 1080 by 1920 screen. The
        // vertical axis is flipped, so a middle a quarter of the way along the canvas height is
        // tapped at 1440, not 480.
        var (x, y, w, h) = button.GetComponent<UIRect>()!.CanvasRect();
        host.Tap((x + w / 2) / UIRect.CanvasWidth * 1080, (1 - (y + h / 2) / UIRect.CanvasHeight) * 1920);
    }

    static List<string> Events(params string[] calls) =>
        EventLog.Current.Read().Where(e => calls.Contains(e.Call)).Select(e => $"{e.Call} {e.Args}").ToList();

    /// <summary>Runs until a level controller other than <paramref name="old"/> has started its scene.</summary>
    static LevelManager RunToNewLevel(HeadlessHost host, LevelManager old)
    {
        // Comparing with the old controller matters because that one can still be the current
        // instance just after the button press. The waits that follow let the new scene settle and
        // its camera blend finish before the caller taps or counts.
        Assert.True(host.RunUntil(() => LevelManager.Instance is { } l && l != old && l.fan != null && Time.FrameCount > 0, 300));
        host.Run(3);
        Assert.True(host.RunUntil(() => App.Current?.Cameras.IsBlending != true, 300));
        return LevelManager.Instance!;
    }

    /// <summary>
    /// Times run from the frame that logs the end of the path. With no balls the pour adds nothing,
    /// giving 1.9 seconds; five balls at 0.2 each add one second, giving 2.9.
    /// </summary>
    [Theory]
    [InlineData(0, 0.02f, 0.5f + 0.4f + 1f)]
    [InlineData(5, 0.2f, 0.5f + 0.4f + 5 * 0.2f + 1f)]
    public void The_level_completes_after_the_transition_the_start_delay_the_pour_and_one_second(int balls, float perBall, float seconds)
    {
        using var game = new GameHarness();
        ShortLevel1(game, balls: balls, perBall: perBall);
        var host = game.StartLevel();
        var level = LevelManager.Instance!;
        var pour = level.ballSpawnPS!;
        host.Tap();
        Assert.True(game.RunUntilLogged("Fan : Path Complete"));
        var end = host.Frame;
        Assert.Equal(1000, level.pitCam!.priority);
        Assert.False(pour.isPlaying);

        Assert.True(host.RunUntil(() => pour.isPlaying, 200));
        Assert.InRange((host.Frame - end) * HeadlessHost.FrameTime, 0.5f + 0.4f - 0.04f, 0.5f + 0.4f + 0.04f);
        Assert.True(game.RunUntilLogged(Completed(1), 400));
        Assert.InRange((host.Frame - end) * HeadlessHost.FrameTime, seconds - 0.04f, seconds + 0.04f);
        // Completion pauses the pour where it is.
        Assert.True(pour.isPaused);
        Assert.True(level.levelEnd);
        Assert.True(level.uiManager!.levelCompletePanel!.ActiveSelf);
    }

    /// <summary>
    /// One frame's travel passes the whole 0.05-unit track, and a looping path would carry on from
    /// its start. The end still has to be noticed on that first frame, and not again while the
    /// level closes or in the second after.
    /// </summary>
    [Fact]
    public void A_looping_track_shorter_than_one_frame_ends_at_once_and_reports_its_end_once()
    {
        using var game = new GameHarness();
        LevelScene.Edit(game, 1, s => s.Bare().StraightTrack(0.05f).Follower("endOfPathInstruction", "Loop").Manager("unitsToSpawn", 3));
        var host = game.StartLevel();
        // The tap's two frames hold the first travelling frame, whichever order the fan and the HUD update in.
        host.Tap();
        Assert.Single(game.Info, l => l == "Fan : Path Complete");
        Assert.True(game.RunUntilLogged(Completed(1), 400));
        host.RunSeconds(1);
        Assert.Single(game.Info, l => l == "Fan : Path Complete");
    }

    [Fact]
    public void Restart_after_completion_replays_the_number_and_next_goes_on()
    {
        using var game = new GameHarness();
        ShortLevel1(game);
        var host = game.StartLevel(1);
        var first = LevelManager.Instance!;
        host.Tap();
        Assert.True(game.RunUntilLogged(Completed(1), 400));
        // Completing level 1 already stores 2 as the number to play. Restart therefore has to step
        // back to 1, while the next button further down loads the stored 2 as it is.
        Assert.Equal(2, GameManager.Instance!.CurrentLevel);
        Assert.Equal(2, Prefs.GetInt("level"));
        // The completion reports the level just played, not the raised number.
        Assert.Single(Events("LevelComplete"), e => e.StartsWith("LevelComplete {\"level\":1,", StringComparison.Ordinal));
        Assert.Contains("NewProgressionEvent {\"status\":\"Completed\",\"environment\":\"Level\",\"stage\":\"1\"}", Events("NewProgressionEvent"));

        TapButton(host, first.uiManager!.reset_Button!);
        var again = RunToNewLevel(host, first);
        Assert.Equal(2, game.Info.Count(l => l == Started(1)));
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        Assert.Equal(1, Prefs.GetInt("level"));
        Assert.False(again.gamePlayStarted);
        Assert.Empty(Balls.All());
        Assert.DoesNotContain(game.Info, l => l.Contains("Level Restarted", StringComparison.Ordinal));
        Assert.Empty(Events("LevelRestart"));

        host.Tap();
        Assert.True(host.RunUntil(() => game.Info.Count(l => l == Completed(1)) == 2, 400));
        Assert.True(again.levelEnd);
        Assert.Equal(2, Prefs.GetInt("level"));

        TapButton(host, again.uiManager!.next_Button!);
        RunToNewLevel(host, again);
        Assert.Equal(Started(2), game.Info.Last(l => l.StartsWith("<b>Level Started", StringComparison.Ordinal)));
        Assert.Equal("level02", game.App!.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(2, Prefs.GetInt("level"));
        Assert.Empty(Balls.All());
    }

    /// <summary>
    /// Completion normally raises the number by one, which would overflow here, so the number
    /// stays. Restart must then not step back either, or it would load the level before.
    /// LevelComplete is called directly to skip the ride.
    /// </summary>
    [Fact]
    public void Restart_at_the_largest_level_replays_that_level()
    {
        using var game = new GameHarness();
        var host = game.StartLevel(int.MaxValue);
        var scene = game.App!.Runtime.Scenes.ActiveSceneName;
        var first = LevelManager.Instance!;
        host.Tap();
        first.LevelComplete();
        host.Step();
        // There is no next number: it stays, and so does the level the restart brings back.
        Assert.Equal(int.MaxValue, GameManager.Instance!.CurrentLevel);
        TapButton(host, first.uiManager!.reset_Button!);
        RunToNewLevel(host, first);
        Assert.Equal(scene, game.App.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(int.MaxValue, GameManager.Instance.CurrentLevel);
        Assert.Equal(int.MaxValue, Prefs.GetInt("level"));
    }

    public enum Stage { BeforeTheFirstTouch, Playing, Pouring }

    [Theory]
    [InlineData(Stage.BeforeTheFirstTouch)]
    [InlineData(Stage.Playing)]
    [InlineData(Stage.Pouring)]
    public void Restart_before_completion_keeps_the_number_reports_nothing_and_leaves_nothing_behind(Stage stage)
    {
        using var game = new GameHarness();
        LevelScene.Edit(game, 2, s => s.Bare().StraightTrack(3).Manager("pitCamTransitionDuration", 0.3f).Manager("ballSpawnPS_StartDelay", 0.3f));
        var host = game.StartLevel(2);
        var first = LevelManager.Instance!;
        // Counted before any touch, this is what a freshly loaded level holds. After the restart
        // the counts must match exactly, so an object or tween left over from the old level fails
        // the test.
        var runtime = game.App!.Runtime;
        (int objects, int tweens) fresh = (runtime.SceneObjectCount, Tween.ActiveCount);
        if (stage != Stage.BeforeTheFirstTouch)
        {
            host.Tap();
            host.Run(10);
            Assert.NotEmpty(Balls.All());
        }
        // The pour begins only after the ride, the camera transition and the start delay, so this
        // restart comes in the middle of the closing sequence.
        if (stage == Stage.Pouring) Assert.True(host.RunUntil(() => first.ballSpawnPS!.isPlaying, 300));
        // Taken before the restart, so it already includes the first level start.
        var reports = Events("LevelStart", "LevelComplete", "LevelRestart", "LevelFail").Count;

        TapButton(host, first.uiManager!.reset_Button!);
        // The press on the button must not also count as the tap that starts play, so a level not
        // yet touched stays unstarted.
        Assert.Equal(stage != Stage.BeforeTheFirstTouch, first.gamePlayStarted);
        var again = RunToNewLevel(host, first);

        Assert.Equal(2, game.Info.Count(l => l == Started(2)));
        Assert.Equal(2, GameManager.Instance!.CurrentLevel);
        Assert.Equal(2, Prefs.GetInt("level"));
        Assert.False(again.gamePlayStarted);
        Assert.Empty(Balls.All());
        Assert.Equal(fresh, (runtime.SceneObjectCount, Tween.ActiveCount));
        // The only new report is the level start of the reloaded scene; the old level's closing calls are gone.
        host.RunSeconds(3);
        // The three seconds just run give closing calls left over from the old level time to show
        // up, if there were any.
        Assert.DoesNotContain(game.Info, l => l.Contains("Level Completed", StringComparison.Ordinal) || l.Contains("Level Restarted", StringComparison.Ordinal));
        Assert.Equal(reports + 1, Events("LevelStart", "LevelComplete", "LevelRestart", "LevelFail").Count);
        Assert.False(again.levelEnd);
    }
}

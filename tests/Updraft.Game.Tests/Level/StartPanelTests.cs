/*
 * Checks what level 1 shows on its opening frame and that a tap is accepted there. Both tests
 * arrive through the same helper and then read the ball counter and the camera without letting
 * further frames pass first.
 */
namespace Updraft.Game.Tests.Level;

/// <summary>What the start panel shows and when it takes the first tap.</summary>
public class StartPanelTests
{
    /// <summary>Boots to level 1 and stops on the first frame its scene has run.</summary>
    static HeadlessHost FirstFrameOfLevel1(GameHarness game)
    {
        // The first boot makes the prefs writable; the second starts from them, at level 1 with
        // consent already given, so no consent screen covers the panel.
        game.Boot();
        Prefs.SetInt("level", 1);
        Prefs.SetInt("GDPR_choiceConfirmed", 1);
        var host = game.Boot();
        // An empty text or "0" means the counter is not filled in yet.
        Assert.True(host.RunUntil(() => LevelManager.Instance?.uiManager?.balls?.text is { Length: > 0 } t && t != "0", 2000));
        return host;
    }

    [Fact]
    public void Before_any_ball_exists_the_counter_says_what_the_tap_drops_in_and_the_capacity()
    {
        using var game = new GameHarness();
        FirstFrameOfLevel1(game);
        var level = LevelManager.Instance!;
        var ui = level.uiManager!;
        Assert.Equal(0, LevelHarness.BallsOnFan);
        // The plus marks balls still to come: "+20" here becomes "20" once the tap has dropped
        // them in.
        Assert.Equal(("+20", "100"), (ui.balls!.text, ui.ballCapacity!.text));
        Assert.False(game.App!.Cameras.IsBlending, "the level opens on its own camera, not flying in from the last scene");
    }

    [Fact]
    public void A_tap_on_the_first_frame_starts_play_with_the_camera_already_on_the_fan()
    {
        using var game = new GameHarness();
        var host = FirstFrameOfLevel1(game);
        var level = LevelManager.Instance!;
        var follow = game.App!.Cameras.LiveCamera!;
        Assert.True(System.Numerics.Vector3.Distance(follow.View.Position, CameraView.Current.Position) < 1e-3f);
        host.Tap();
        Assert.True(level.gamePlayStarted);
        Assert.Equal(("20", "100"), (level.uiManager!.balls!.text, level.uiManager.ballCapacity!.text));
    }
}

namespace Updraft.Game.Tests;

/// <summary>Helpers that bring the real game to a level and play it.</summary>
public static class LevelHarness
{
    /// <summary>Boots and runs until the level scene of <paramref name="level"/> has started.</summary>
    public static HeadlessHost StartLevel(this GameHarness game, int level = 1, Action<BootOptions>? configure = null)
    {
        // A player who has answered the consent screens once and stands at this level.
        game.Boot(configure);
        Prefs.SetInt("level", level);
        Prefs.SetInt("GDPR_choiceConfirmed", 1);
        var host = game.Boot(configure);
        Assert.True(host.RunUntil(() => LevelManager.Instance?.fan != null && Time.FrameCount > 0 && LevelManager.Instance.SceneObject.Components.All(c => true), 2000));
        host.Run(3);
        // The scene opens with the camera flying in to the fan; the start panel takes taps once it is there.
        Assert.True(host.RunUntil(() => App.Current?.Cameras.IsBlending != true, 300));
        return host;
    }

    /// <summary>A tap anywhere: press this frame, release the next.</summary>
    public static void Tap(this HeadlessHost host, float x = 540, float y = 960)
    {
        host.Step(new InputFrame { Pressed = true, Held = true, X = x, Y = y, ScreenWidth = 1080, ScreenHeight = 1920 });
        host.Step(new InputFrame { Released = true, X = x, Y = y, ScreenWidth = 1080, ScreenHeight = 1920 });
    }

    public static int BallsOnFan => LevelManager.Instance!.fan!.GetNumberOfBallsOnFan();
}

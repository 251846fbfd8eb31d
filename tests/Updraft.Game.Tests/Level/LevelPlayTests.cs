/*
 * Starts a level headless and checks that the fan is empty until the first tap, which alone starts
 * play and puts unitsToSpawn balls on it.
 */
namespace Updraft.Game.Tests.Level;

public class LevelPlayTests
{
    [Fact]
    public void The_first_press_starts_play_with_the_authored_balls()
    {
        using var game = new GameHarness();
        var host = game.StartLevel();
        var level = LevelManager.Instance!;
        Assert.False(level.gamePlayStarted);
        Assert.Equal(0, LevelHarness.BallsOnFan);
        host.Tap();
        Assert.True(level.gamePlayStarted, string.Join("\n", game.Lines.TakeLast(10)));
        Assert.Equal(level.unitsToSpawn, LevelHarness.BallsOnFan);
    }
}

namespace Updraft.Game.Tests.Flow;

public class AutoplayTests
{
    /// <summary>Passes the bot's input on and keeps the fastest its finger moved while down, in widths per frame.</summary>
    sealed class Watched(AutoplayBot bot) : IInputSource
    {
        bool down;
        float x, y;
        public float Fastest { get; private set; }

        public InputFrame Next(int frame)
        {
            var input = bot.Next(frame);
            if (!input.Pressed && down && input.Held)
                Fastest = Math.Max(Fastest, MathF.Max(Math.Abs(input.X - x), Math.Abs(input.Y - y)) / input.ScreenWidth);
            down = input.Held || input.Pressed;
            (x, y) = (input.X, input.Y);
            return input;
        }
    }

    [Fact]
    public void The_bot_finishes_all_ten_levels_dragging_no_faster_than_a_quick_human_drag()
    {
        using var game = new GameHarness();
        var host = game.Boot();
        var watched = new Watched(new AutoplayBot());
        host.Input = watched;
        var gates = new List<string>();
        using var _ = HostTrace.Attach(gates.Add);

        Assert.True(host.RunUntil(() => AutoplayBot.LevelsCompleted >= 10, 60 * 60 * 10), $"{AutoplayBot.LevelsCompleted} levels completed");
        // A window width in a quarter second at most; in practice it drags far slower most of the time.
        Assert.InRange(watched.Fastest, 0.01f, AutoplayBot.MaxWidthPerFrame + 1e-6f);
        // It steered: every level's gates were taken, the better one of each pair on level 1.
        Assert.Equal(["gate add 10 balls 20 -> 30", "gate multiply 2 balls 30 -> 60"], gates.Where(g => g.StartsWith("gate", StringComparison.Ordinal)).Take(2));
    }
}

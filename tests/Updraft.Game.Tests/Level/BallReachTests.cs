using System.Globalization;

namespace Updraft.Game.Tests.Level;

/// <summary>The most balls a level can have at once, worked out at load from its track: room made for them then.</summary>
public class BallReachTests
{
    // Steps 10 apart along the track: "+10|-2" a gate pair, "E5" an enlarger that may add 5 balls.
    static BallReach.Step Step(string text, int index)
    {
        var at = 10f * index;
        if (text[0] == 'E') return new BallReach.Step(at, null, null, int.Parse(text[1..], CultureInfo.InvariantCulture), Enlarges: true);
        var gates = text.Split('|').Select(Gate).ToArray();
        return new BallReach.Step(at, gates[0], gates.ElementAtOrDefault(1));
    }

    static Operation Gate(string text) => new(text[0] switch
    {
        '+' => OperationType.Addition,
        '-' => OperationType.Subtraction,
        'x' => OperationType.Multiplication,
        _ => OperationType.Division,
    }, float.Parse(text[1..], CultureInfo.InvariantCulture));

    [Theory]
    [InlineData(20, 100, "", 20)]
    // The first level: the better gate of each pair is followed, the enlarger's balls counted in.
    [InlineData(20, 100, "+10|-2 E5 x2|+5", 70)]
    // Neither gate of a pair may be taken: a pair that only removes leaves the count where it was.
    [InlineData(20, 100, "-5|/2", 20)]
    // 80 made where 40 fit: the 40 dropped still live while the next gate makes 70.
    [InlineData(20, 40, "x4|x4 +30|+30", 110)]
    // Dropped balls live 15 along the track: gone by the third gate, 20 on...
    [InlineData(20, 40, "x4|x4 -1|-1 +30|+30", 80)]
    // ...and 25: still there.
    [InlineData(20, 40, "x4|x4 -1|-1 +30|+30", 110, 25f)]
    // Past four containers' worth the count is not followed.
    [InlineData(10, 10, "x1000|+1", 40)]
    public void The_peak_follows_the_larger_count_through_gates_pickups_and_drops(int start, int capacity, string track, int peak, float dropReach = 15f)
    {
        var steps = track.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Step);
        Assert.Equal(peak, BallReach.Reach(start, capacity, 0.5f, dropReach, steps).Balls);
    }

    [Fact]
    public void The_largest_capacity_counts_every_enlarger_and_no_shrinker()
    {
        var steps = "E0 x2|+5 E0".Split(' ').Select(Step);
        Assert.Equal(225, BallReach.Reach(20, 100, 0.5f, 15f, steps).LargestCapacity);
    }
}

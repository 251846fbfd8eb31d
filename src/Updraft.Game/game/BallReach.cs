namespace Updraft.Game;

/// <summary>
/// The most ball entities a level can have at once, worked out when it loads from what stands on its track, so that
/// room for them is made then rather than on the frame of a gate. The balls start as the level spawns them; at each
/// gate pair the fan may take either gate or neither, so the larger count is followed; an enlarger grows the container
/// (and may add balls, by the gameplay variant); balls beyond what the container holds are dropped but live on for a
/// while, beside the next gate's.
/// </summary>
public static class BallReach
{
    /// <summary>One thing on the track, in track order: a gate pair, or a pickup growing the container.</summary>
    public readonly record struct Step(Operation? Left, Operation? Right, int BallsAdded = 0, bool Enlarges = false);

    /// <summary>Past this many containers' worth the count is not followed further: such a gate's frame grows storage.</summary>
    public const int MostContainers = 4;

    public static int Peak(int startingBalls, int startingCapacity, float capacityChangeFactor, IEnumerable<Step> steps)
    {
        int balls = Math.Max(startingBalls, 0), capacity = Math.Max(startingCapacity, 0);
        var largestCapacity = capacity;
        var peak = balls;
        var dropping = Math.Max(0, balls - capacity);
        foreach (var step in steps)
        {
            var made = balls + Math.Max(step.BallsAdded, 0);
            if (step.Left != null) made = Math.Max(made, balls + step.Left.DeltaBalls(balls));
            if (step.Right != null) made = Math.Max(made, balls + step.Right.DeltaBalls(balls));
            if (step.Enlarges) capacity += (int)(capacityChangeFactor * capacity);
            largestCapacity = Math.Max(largestCapacity, capacity);
            peak = Math.Max(peak, made + dropping);
            dropping = Math.Max(0, made - capacity);
            balls = Math.Min(made, capacity);
        }
        return Math.Min(peak, Math.Max(startingBalls, MostContainers * largestCapacity));
    }
}

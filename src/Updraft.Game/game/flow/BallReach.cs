namespace Updraft.Game;

/// <summary>
/// The most ball entities a level can have at once, worked out when it loads from what stands on its track, so that
/// room for them is made then rather than on the frame of a gate. The balls start as the level spawns them; at each
/// gate pair the fan may take either gate or neither, so the larger count is followed; an enlarger grows the container
/// (and may add balls, by the gameplay variant); balls beyond what the container holds are dropped but live on while
/// the fan goes a stretch further, beside the balls made there.
/// </summary>
public static class BallReach
{
    /// <summary>One thing on the track at <paramref name="At"/> along it: a gate pair, or a pickup growing the container.</summary>
    public readonly record struct Step(float At, Operation? Left, Operation? Right, int BallsAdded = 0, bool Enlarges = false);

    /// <summary>Past this many containers' worth the count is not followed further: such a gate's frame grows storage.</summary>
    public const int MostContainers = 4;

    /// <summary>The peak of balls, and the largest the container grows to.</summary>
    /// <param name="dropReach">How far along the track the fan goes while a dropped ball still lives.</param>
    /// <param name="steps">In track order.</param>
    public static (int Balls, int LargestCapacity) Reach(int startingBalls, int startingCapacity, float capacityChangeFactor, float dropReach,
        IEnumerable<Step> steps)
    {
        int balls = Math.Max(startingBalls, 0), capacity = Math.Max(startingCapacity, 0);
        var largestCapacity = capacity;
        var peak = balls;
        var drops = new List<(float until, int count)>();
        if (balls > capacity) drops.Add((dropReach, balls - capacity));
        foreach (var step in steps)
        {
            var made = balls + Math.Max(step.BallsAdded, 0);
            if (step.Left != null) made = Math.Max(made, balls + step.Left.DeltaBalls(balls));
            if (step.Right != null) made = Math.Max(made, balls + step.Right.DeltaBalls(balls));
            if (step.Enlarges) capacity += (int)(capacityChangeFactor * capacity);
            largestCapacity = Math.Max(largestCapacity, capacity);
            drops.RemoveAll(d => d.until < step.At);
            peak = Math.Max(peak, made + drops.Sum(d => d.count));
            if (made > capacity) drops.Add((step.At + dropReach, made - capacity));
            balls = Math.Min(made, capacity);
        }
        return (Math.Min(peak, Math.Max(startingBalls, MostContainers * largestCapacity)), largestCapacity);
    }
}

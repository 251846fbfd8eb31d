using System.Text.Json.Serialization;
using Updraft.Game;

namespace Updraft.Desktop.Balance;

/// <summary>What one play of one level with one strategy came to: one row of the balancing report.</summary>
public sealed record LevelRun
{
    public int Level { get; init; }
    public string Strategy { get; init; } = "";
    public bool Completed { get; init; }
    /// <summary>What the game's probe saw of the run: the track's time, the gates and pickups taken, the balls, the pit.</summary>
    public LevelObservation Seen { get; init; } = LevelObservation.None;
    /// <summary>Why a run did not come to an end, when it did not.</summary>
    public string? Problem { get; init; }
    /// <summary>How ball pairs were touched: "thinned" (what the game ships) or "default" (the engine's own handling).</summary>
    public string Contacts { get; init; } = LevelPlay.Thinned;
    /// <summary>Which play of the same level, strategy and contacts this is (the report plays the best line again for the heap's look).</summary>
    public int Repeat { get; init; }
    /// <summary>Game seconds from the first touch to the level's completion.</summary>
    public float LevelSeconds { get; init; }
    /// <summary>The gameplay variant stored for the play; null for the content's own.</summary>
    public string? Variant { get; init; }
    /// <summary>Share of the ride on which the container was full.</summary>
    public float FullShare { get; init; }
    /// <summary>The top of the heap's bounce (95th percentile of ball heights above the floor), metres.</summary>
    public float HeapTop { get; init; }
    /// <summary>Standard deviation of the heap's ball heights, metres.</summary>
    public float HeapSpread { get; init; }
    /// <summary>Share of samples of balls on the fan seen outside the glass as drawn.</summary>
    public float OutsideShare { get; init; }
    /// <summary>Share of the dropped balls seen rising after their drop.</summary>
    public float DroppedRisingShare { get; init; }

    /// <summary>This run with what the probe saw of the ride.</summary>
    public LevelRun WithRide(RideLook ride, string contacts) => this with
    {
        Contacts = contacts,
        FullShare = ride.FullShare,
        HeapTop = ride.TopHeight,
        HeapSpread = ride.Spread,
        OutsideShare = ride.OutsideShare,
        DroppedRisingShare = ride.DroppedRisingShare,
    };

    [JsonIgnore] public bool IsRandom => Strategy.StartsWith("random", StringComparison.Ordinal);

    /// <summary>The report's row of one run, from what the game's probe saw of it.</summary>
    public static LevelRun Of(int level, string strategy, LevelObservation seen, string? problem) => new()
    {
        Level = level,
        Strategy = strategy,
        Completed = seen.Done && problem == null,
        Seen = seen,
        Problem = problem,
    };
}

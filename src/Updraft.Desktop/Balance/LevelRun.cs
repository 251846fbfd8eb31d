using System.Text.Json.Serialization;

namespace Updraft.Desktop.Balance;

/// <summary>What one play of one level with one strategy came to: one row of the balancing report.</summary>
public sealed record LevelRun
{
    public int Level { get; init; }
    public string Strategy { get; init; } = "";
    public bool Completed { get; init; }
    /// <summary>Game seconds from the first touch to the end of the track.</summary>
    public float TrackSeconds { get; init; }
    public int Gates { get; init; }
    public int GatePairs { get; init; }
    public int Pickups { get; init; }
    public int PickupsPlaced { get; init; }
    public int BallsAtStart { get; init; }
    public int BallsAtEnd { get; init; }
    public int BallsInPit { get; init; }
    public int Multiplier { get; init; }
    public int Zones { get; init; }
    public int Coins { get; init; }
    /// <summary>Why a run did not come to an end, when it did not.</summary>
    public string? Problem { get; init; }

    [JsonIgnore] public bool IsRandom => Strategy.StartsWith("random", StringComparison.Ordinal);
}

using Updraft.Engine.Entities;
using Updraft.Game.BallWorld;

namespace Updraft.Game;

/// <summary>What a <see cref="LevelProbe"/> saw of one run of a level.</summary>
public sealed record LevelObservation(
    bool Done, float TrackSeconds, int Gates, int GatePairs, int Pickups, int PickupsPlaced,
    int BallsAtStart, int BallsAtEnd, int BallsInPit, int Multiplier, int Zones, int Coins)
{
    /// <summary>Nothing seen: a run that never started.</summary>
    public static readonly LevelObservation None = new(false, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
}

/// <summary>
/// Watches one level from outside, frame by frame, as a tester with a stopwatch would: when the
/// first touch came, which gates and pickups the fan went through, how many balls reached the end
/// and the pit, and how far the pit's zones lit.
/// </summary>
public sealed class LevelProbe
{
    LevelManager? manager;
    readonly HashSet<GatePickup> pairsTaken = new();
    readonly List<PickupWrapper.Pickup> pickups = new();
    List<(GatePickup a, GatePickup b)> pairs = new();
    float startedAt = -1, endedAt = -1;
    int ballsAtStart, ballsAtEnd, ballsInPit;
    EntityQuery? launchQuery;
    bool launched;
    readonly RideWatch ride = new();

    float completedAt = -1;

    /// <summary>Game seconds from the first touch to the level's completion; 0 until it completed.</summary>
    public float SecondsToComplete => completedAt >= 0 && startedAt >= 0 ? completedAt - startedAt : 0;

    /// <summary>How full the container was and how the heap looked over the ride so far.</summary>
    public RideLook Ride => ride.Seen();

    public bool Done => manager is { levelEnd: true };

    /// <summary>Called after every frame.</summary>
    public void Observe()
    {
        if (manager == null)
        {
            if (LevelManager.Instance is not { } m || m.SceneObject.IsDestroyed || m.fan == null) return;
            manager = m;
            pairs = Runtime.Current.FindAll<GatePickup>().Where(g => g.otherGateOfPair != null)
                .Select(g => (g, g.otherGateOfPair!)).Where(p => p.Item1.GetHashCode() < p.Item2.GetHashCode()).ToList();
            pickups.AddRange(Runtime.Current.FindAll<PickupWrapper.Pickup>().Where(p => p is not GatePickup));
        }
        if (manager.levelEnd)
        {
            if (completedAt < 0) completedAt = Time.GameTime;
            return;
        }
        var fan = manager.fan!;
        if (!manager.gamePlayStarted) return;
        var onFan = fan.GetNumberOfBallsOnFan();
        if (startedAt < 0)
        {
            startedAt = Time.GameTime;
            ballsAtStart = onFan;
        }
        foreach (var (a, b) in pairs)
            if (a.triggerEntered || b.triggerEntered) pairsTaken.Add(a);
        if (endedAt < 0 && fan.pathFollower is not { pathCompleted: true })
            ride.Observe(fan);
        if (endedAt < 0 && fan.pathFollower is { pathCompleted: true })
        {
            endedAt = Time.GameTime;
            ballsAtEnd = onFan;
        }
        // The pit sequence gives every ball left on the fan its launch slot, all in one frame.
        if (endedAt >= 0 && !launched)
        {
            launchQuery ??= LevelManager.EntityManager.CreateEntityQuery(ComponentType.ReadOnly<LaunchData>());
            var slotted = launchQuery.CalculateEntityCount();
            if (slotted > 0 || onFan == 0)
            {
                launched = true;
                ballsInPit = slotted;
            }
        }
    }

    public LevelObservation Seen() => new(
        Done,
        endedAt >= 0 && startedAt >= 0 ? endedAt - startedAt : 0,
        pairsTaken.Count,
        pairs.Count,
        pickups.Count(p => p.SceneObject.IsDestroyed),
        pickups.Count,
        ballsAtStart,
        ballsAtEnd,
        ballsInPit,
        Runtime.Current.Find<ParticleTriggerMultiplier>()?.multipliersTriggered ?? 0,
        Runtime.Current.Find<ParticleTriggerMultiplier>()?.multipliers ?? 0,
        GameManager.Instance?.coinAmount ?? 0);
}

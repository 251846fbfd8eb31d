using Updraft.Engine;
using Updraft.Engine.Entities;
using Updraft.Game.BallWorld;
using Updraft.Game;

namespace Updraft.Desktop.Balance;

/// <summary>
/// Watches one level from outside, frame by frame, as a tester with a stopwatch would: when the
/// first touch came, which gates and pickups the fan went through, how many balls reached the end
/// and the pit, and how far the pit's zones lit.
/// </summary>
public sealed class LevelProbe(int level, string strategy)
{
    LevelManager? manager;
    readonly HashSet<GatePickup> pairsTaken = new();
    readonly List<PickupWrapper.Pickup> pickups = new();
    List<(GatePickup a, GatePickup b)> pairs = new();
    float startedAt = -1, endedAt = -1;
    int ballsAtStart, ballsAtEnd, ballsInPit;
    EntityQuery? launchQuery;
    bool launched;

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
        if (manager.levelEnd) return;
        var fan = manager.fan!;
        if (!manager.gamePlayStarted) return;
        int onFan = fan.GetNumberOfBallsOnFan();
        if (startedAt < 0)
        {
            startedAt = Time.GameTime;
            ballsAtStart = onFan;
        }
        foreach (var (a, b) in pairs)
            if (a.triggerEntered || b.triggerEntered) pairsTaken.Add(a);
        if (endedAt < 0 && fan.pathFollower is { pathCompleted: true })
        {
            endedAt = Time.GameTime;
            ballsAtEnd = onFan;
        }
        // The pit sequence gives every ball left on the fan its launch slot, all in one frame.
        if (endedAt >= 0 && !launched)
        {
            launchQuery ??= LevelManager.EntityManager.CreateEntityQuery(ComponentType.ReadOnly<LaunchData>());
            int slotted = launchQuery.CalculateEntityCount();
            if (slotted > 0 || onFan == 0)
            {
                launched = true;
                ballsInPit = slotted;
            }
        }
    }

    public LevelRun Result(string? problem = null) => new()
    {
        Level = level,
        Strategy = strategy,
        Completed = Done && problem == null,
        TrackSeconds = endedAt >= 0 && startedAt >= 0 ? endedAt - startedAt : 0,
        Gates = pairsTaken.Count,
        GatePairs = pairs.Count,
        Pickups = pickups.Count(p => p.SceneObject.IsDestroyed),
        PickupsPlaced = pickups.Count,
        BallsAtStart = ballsAtStart,
        BallsAtEnd = ballsAtEnd,
        BallsInPit = ballsInPit,
        Multiplier = Runtime.Current.Find<ParticleTriggerMultiplier>()?.multipliersTriggered ?? 0,
        Zones = Runtime.Current.Find<ParticleTriggerMultiplier>()?.multipliers ?? 0,
        Coins = GameManager.Instance?.coinAmount ?? 0,
        Problem = problem,
    };
}

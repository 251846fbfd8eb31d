using System.Globalization;
using System.Numerics;
using Updraft.Engine.Paths;

namespace Updraft.Game;

/// <summary>
/// What the hosts' tools (live reload, level previews, the shots of a level) read of the level in play,
/// in plain values, so that no host needs to know the level's own types.
/// </summary>
public static class LevelReadout
{
    /// <summary>A gate as a preview marks it: where it stands, where its pair's centre is, its operation as shown.</summary>
    public readonly record struct Gate(Vector3 Position, Quaternion Rotation, Vector3 PairCentre, string Symbol, bool Good);

    /// <summary>A pickup as a preview marks it, with the point of the track it sits beside, if it sits on one.</summary>
    public readonly record struct Pickup(Vector3 Position, Vector3? TrackPoint, bool Grows);

    /// <summary>Where a level run stands, for a host that waits for a moment of it.</summary>
    public readonly record struct Progress(bool Started, float TrackShare, int ZonesLit, bool Ended);

    /// <summary>True once a level's manager exists (it may still be starting).</summary>
    public static bool LevelLoaded => LevelManager.Instance != null;

    public static int BallsAtStart => LevelManager.Instance?.unitsToSpawn ?? 0;

    /// <summary>Starts the level in play again (after its content changed, say); nothing when none is.</summary>
    public static void RestartLevel()
    {
        if (LevelManager.Instance is { } level && !level.SceneObject.IsDestroyed) level.LevelRestart();
    }

    /// <summary>Where the level stands, once its fan is on a track and its pit is in place.</summary>
    public static Progress? Now()
    {
        if (LevelManager.Instance is not { fan.pathFollower: { } follower, pitMultiplier: not null } level) return null;
        var share = follower.pathCreator is { } track && track.path.length > 0 ? follower.distanceTravelled / track.path.length : 0f;
        var zones = Runtime.Current.Find<ParticleTriggerMultiplier>()?.multipliersTriggered ?? 0;
        return new Progress(level.gamePlayStarted, share, zones, level.levelEnd);
    }

    /// <summary>Every gate that belongs to a pair.</summary>
    public static List<Gate> Gates()
    {
        var gates = new List<Gate>();
        foreach (var gate in Runtime.Current.FindAll<GatePickup>())
        {
            if (gate.otherGateOfPair == null || gate.SceneObject.Parent is not { } pair) continue;
            var op = gate.gateOperation;
            var good = op.operationType is OperationType.Addition or OperationType.Multiplication;
            gates.Add(new Gate(gate.Transform.Position, gate.Transform.Rotation, pair.Transform.Position, Symbol(op), good));
        }
        return gates;
    }

    /// <summary>Every pickup on the track that is not a gate.</summary>
    public static List<Pickup> Pickups()
    {
        var pickups = new List<Pickup>();
        foreach (var pickup in Runtime.Current.FindAll<PickupWrapper.Pickup>())
        {
            if (pickup is GatePickup || pickup.SceneObject.IsDestroyed) continue;
            Vector3? onTrack = pickup.SceneObject.GetComponent<TrackPlacement>() is { pathCreator: { } track } placement
                ? track.path.GetPointAtDistance(placement.distance, EndOfPathInstruction.Stop)
                : null;
            pickups.Add(new Pickup(pickup.Transform.Position, onTrack, pickup is FanPickup));
        }
        return pickups;
    }

    /// <summary>The pit's position, if the level has one.</summary>
    public static Vector3? Pit => Runtime.Current.Find<PitMultiplier>()?.Transform.Position;

    static string Symbol(Operation op)
    {
        var n = op.number.ToString("G", CultureInfo.InvariantCulture);
        return op.operationType switch
        {
            OperationType.Addition => "+" + n,
            OperationType.Subtraction => "-" + n,
            OperationType.Multiplication => "x" + n,
            OperationType.Division => "/" + n,
            _ => n,
        };
    }
}

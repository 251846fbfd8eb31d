using System.Numerics;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;
using Updraft.Game.BallWorld;

namespace Updraft.Game;

// The warm-up at load: what the ride and the closing sequence would otherwise make on their frames (systems, entity
// kinds, chunks, bodies, texts) is made or rehearsed before the first tap.
public sealed partial class LevelManager
{
    /// <summary>
    /// Sets up at load what the closing sequence needs, so that none of it is made in the middle of play: the
    /// pit's systems (off until the launch; once on, they stay on) in their place in the update order, and the
    /// entity kinds a ball passes through when it is launched or dropped.
    /// </summary>
    void PrepareClosing()
    {
        var world = Engine.Entities.World.Default!;
        closingSystems = [ClosingSystem<LaunchSystem>(world), ClosingSystem<ColliderModificaitonSystem>(world), ClosingSystem<DestructionTriggerSystem>(world)];
        _ = world.SimulationGroup.Systems;
        if (ballTemplate == null) return;
        var (peak, largestCapacity) = ReachOfLevel();
        var balls = ballPeak = Math.Max(peak, startingCapacity);
        // The counter shows the container's capacity too.
        Engine.UI.NumberText.Reserve(largestCapacity);
        RehearseBall(balls);
        PrepareRide(world);
        foreach (var system in closingSystems)
        {
            system.RefreshQueries();
            if (system.Enabled) continue;
            // One update with nothing to do yet makes the job runners its first real update would.
            system.Enabled = true;
            system.Update();
            system.Enabled = false;
        }
        ReserveForBalls(balls);
    }

    /// <summary>
    /// The most balls this level can have at once and the largest its container grows to (see <see cref="BallReach"/>),
    /// from its gates and pickups in track order.
    /// </summary>
    (int Balls, int LargestCapacity) ReachOfLevel()
    {
        var path = fan?.pathFollower?.pathCreator?.path;
        float Along(Component c) => path?.GetClosestDistanceAlongPath(c.Transform.Position) ?? 0f;
        var runtime = Engine.Scenes.Runtime.Current;
        var steps = new List<BallReach.Step>();
        foreach (var gate in runtime.FindAll<GatePickup>())
            // A pair counts once, at its first gate.
            if (gate.otherGateOfPair is not { } other || string.CompareOrdinal(gate.SceneObject.Name, other.SceneObject.Name) <= 0)
                steps.Add(new BallReach.Step(Along(gate), gate.gateOperation, gate.otherGateOfPair?.gateOperation));
        foreach (var pickup in runtime.FindAll<FanPickup>())
            steps.Add(new BallReach.Step(Along(pickup), null, null, pickup.ballDelta, Enlarges: true));
        // Without a track every step is at 0: each drop then counts beside every later step.
        var dropReach = path == null ? float.PositiveInfinity : DroppedBallLife * (fan!.pathFollower!.speed);
        return BallReach.Reach(unitsToSpawn, startingCapacity, capacityChangeFactor, dropReach, steps.OrderBy(s => s.At));
    }

    /// <summary>
    /// Room for <paramref name="balls"/> in the launch order and the counter's texts (the launch counts down
    /// through every number), made when balls are spawned rather than when they fly.
    /// </summary>
    void ReserveForBalls(int balls)
    {
        if (launchOrder.Length < balls) launchOrder = new Entity[balls];
        if (ballsOnFan.Length < balls) ballsOnFan = new Entity[balls];
        Engine.UI.NumberText.Reserve(balls);
        // The launch moves every ball to a new kind at once, and the pit may destroy many in one frame.
        EntityCommandBuffer.Reserve(balls);
        // Before the first tap the rehearsal has made this room, shaped like a ball on the fan.
        if (fan != null && fan.CopyBallsOnFan(ref launchOrder) > 0) EntityManager.ReserveChunks(launchOrder[0], balls);
        // Before the first tap the level's own bodies (fan, track) may not be made yet: room for them too.
        var bodies = _gamePlayStarted ? balls : balls + EntityManager.EntityCount;
        Engine.Entities.World.Default!.GetExistingSystem<BuildPhysicsWorld>()?.PhysicsWorld.Reserve(bodies);
    }

    /// <summary>
    /// What the ride's first tap, gates and pickups would otherwise make on their frames: the balls' colours, the
    /// systems that wait for the tap brought up to date with the ball's kinds (the flow's job runner made by one
    /// update with no balls yet), and the zoom's setter.
    /// </summary>
    void PrepareRide(Engine.Entities.World world)
    {
        if (colorPalette != null) BallColors();
        foreach (var system in world.SimulationGroup.Systems) system.RefreshQueries();
        if (world.GetExistingSystem<ForceSystem>() is { Given: null } force)
        {
            force.Given = new ForceSystem.Flow(0f, 0f, Vector3.Zero);
            force.Update();
            force.Given = null;
        }
        if (followCam != null) ZoomSetter(followCam);
    }

    static SystemBase ClosingSystem<T>(Engine.Entities.World world) where T : SystemBase, new()
    {
        if (world.GetExistingSystem<T>() is { } existing) return existing;
        var system = world.GetOrCreateSystem<T>();
        system.Enabled = false;
        world.SimulationGroup.AddSystemToUpdateList(system);
        return system;
    }

    /// <summary>
    /// Takes a stand-in ball through the changes a real one meets (spawned onto the fan; launched, flying
    /// without its collider and landing with it; dropped from the fan) and removes it in the same call; then makes
    /// room for <paramref name="balls"/> of them.
    /// </summary>
    void RehearseBall(int balls)
    {
        var em = EntityManager;
        var prototype = BallPrototype();
        Entity Spawned()
        {
            var e = em.Instantiate(prototype);
            em.AddComponent(e, new NonUniformScale { Value = Vector3.One });
            em.AddComponent(e, new BallData());
            em.AddComponent(e, new BallOnFanData());
            return e;
        }
        var launched = Spawned();
        var collider = em.GetComponent<PhysicsCollider>(launched);
        em.AddComponent(launched, new LaunchData());
        em.RemoveComponent<PhysicsCollider>(launched);
        em.AddComponent(launched, collider);
        em.DestroyEntity(launched);
        var dropped = Spawned();
        em.RemoveComponent<BallOnFanData>(dropped);
        em.RemoveComponent<PhysicsCollider>(dropped);
        em.AddComponent(dropped, new DestructibleData { lifeTime = DroppedBallLife });
        em.DestroyEntity(dropped);
        // Spare chunks for the level's balls, shaped like one on the fan, with every kind above now made: the chunks
        // they will fill come from the same spares, so room is made for them as well as for moving them all at once.
        var standIn = Spawned();
        em.ReserveChunks(standIn, 2 * balls);
        em.DestroyEntity(standIn);
    }
}

/*
 * Builds the bench's walls and balls as entities and advances them one frame at a time. The
 * constructor sets up the world and its systems before it creates any entity, because the flow and
 * the fan's pose are handed to systems directly. Frame then moves the fan, passes its new pose on
 * and updates the world. The collider store outlives the world that uses its colliders.
 */
using System.Numerics;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;
using Updraft.Game.BallWorld;

namespace Updraft.Bench;

/// <summary>
/// The heap in our entity world: every default system of the engine and the game, the physics bridge. The
/// game's own flow and fan follow run on the flow and fan pose a level would give them.
/// </summary>
sealed class EcsHeap : IDisposable
{
    readonly ConversionStore store = new();
    readonly FanFollowSystem fanFollow;
    Vector3 fanPosition;

    public EcsHeap(HeapLayout layout)
    {
        // Registered before CreateDefaultSystems, so that the systems of this assembly can be
        // among those it creates.
        World.RegisterSystemAssembly(typeof(DestructionSystem).Assembly);
        World = new World("bench");
        World.CreateDefaultSystems();
        // The flow is constant, so it is given once here; the fan's pose changes and is given in
        // every Frame.
        World.GetOrCreateSystem<ForceSystem>().Given = new ForceSystem.Flow(HeapLayout.SpeedThreshold, HeapLayout.KickSpeed, HeapLayout.FanVelocity);
        fanFollow = World.GetOrCreateSystem<FanFollowSystem>();
        CreateWalls(layout);
        CreateBalls(layout);
    }

    public World World { get; }
    public PhysicsWorld Physics => World.GetOrCreateSystem<BuildPhysicsWorld>().PhysicsWorld;

    public void Frame(float deltaTime)
    {
        // The fan slides at a constant velocity, as the bare heap's does.
        fanPosition += HeapLayout.FanVelocity * deltaTime;
        // Set before the update, so that the systems work with this frame's pose and not the
        // previous one.
        fanFollow.Given = (fanPosition, Quaternion.Identity);
        World.Update(deltaTime);
    }

    public void Dispose()
    {
        // The entities hold colliders made by the store, so the world goes first.
        World.Dispose();
        store.Dispose();
    }

    void CreateWalls(HeapLayout layout)
    {
        var manager = World.EntityManager;
        foreach (var (center, size) in layout.Walls)
        {
            var wall = manager.CreateEntity();
            // Every wall's origin is the fan's origin, and its own offset lives in the collider's
            // center. One fan pose therefore places all walls: a center of (3, 1, 0) with the fan
            // at (0, 0, 2) puts the box at (3, 1, 2).
            manager.AddComponent(wall, new Translation { Value = Vector3.Zero });
            manager.AddComponent(wall, new Rotation { Value = Quaternion.Identity });
            manager.AddComponent(wall, new PhysicsCollider { Value = store.CreateBoxCollider(new BoxGeometry(center, Quaternion.Identity, size, 0f)) });
            manager.AddComponent(wall, PhysicsMass.CreateKinematic());
            manager.AddComponent(wall, new PhysicsVelocity());
            manager.AddComponent<PlacedKinematic>(wall);
            manager.AddComponent(wall, new FanData());
            manager.AddComponent(wall, new BoxColliderData { startingSize = size, startingCenter = center });
        }
    }

    void CreateBalls(HeapLayout layout)
    {
        var manager = World.EntityManager;
        // One collider serves the prototype and all the balls made from it.
        var collider = store.CreateSphereCollider(new SphereGeometry(Vector3.Zero, HeapLayout.BallRadius));
        var prototype = manager.CreateEntity(ComponentType.ReadWrite<Prefab>());
        manager.AddComponent(prototype, new Translation());
        manager.AddComponent(prototype, new Rotation { Value = Quaternion.Identity });
        manager.AddComponent(prototype, new NonUniformScale { Value = Vector3.One });
        manager.AddComponent(prototype, new PhysicsCollider { Value = collider });
        manager.AddComponent(prototype, PhysicsMass.CreateDynamic(collider, HeapLayout.BallMass));
        manager.AddComponent(prototype, new PhysicsVelocity());
        manager.AddComponent(prototype, new PhysicsGravityFactor { Value = HeapLayout.GravityFactor });
        manager.AddComponent(prototype, new RenderMesh { Mesh = MeshKind.Sphere, Color = new Vector4(1, 0.4f, 0.2f, 1) });
        // Must agree with the mass given to PhysicsMass above.
        manager.AddComponent(prototype, new BallData { inverseMass = 1f / HeapLayout.BallMass, startingScale = Vector3.One });
        manager.AddComponent<BallOnFanData>(prototype);
        for (var i = 0; i < layout.BallPositions.Length; i++)
        {
            // Only the pose differs from ball to ball. Positions and rotations are paired by
            // index, so the layout needs a rotation for each position.
            var ball = manager.Instantiate(prototype);
            manager.SetComponent(ball, new Translation { Value = layout.BallPositions[i] });
            manager.SetComponent(ball, new Rotation { Value = layout.BallRotations[i] });
        }
    }
}

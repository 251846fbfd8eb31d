/*
 * Builds the small world that the physics tests run in. The constructor puts the build, step and
 * export systems into the simulation group, then any extra ones, and Run updates the world frame
 * by frame. The body helpers layer components: Body gives place and collider, which alone makes a
 * static body, and mass and velocity on top make it dynamic or kinematic. Colliders come from
 * Store, which the scene owns along with the world.
 */
using System.Numerics;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;

namespace Updraft.Engine.Tests.Physics;

/// <summary>A world with just the physics systems, and shorthands for the bodies the tests need.</summary>
sealed class PhysicsScene : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly World World = new("physics test");
    public readonly ConversionStore Store = new();

    public PhysicsScene(params Type[] extraSystems)
    {
        foreach (var type in new[] { typeof(BuildPhysicsWorld), typeof(StepPhysicsWorld), typeof(ExportPhysicsWorld) }.Concat(extraSystems))
            World.SimulationGroup.AddSystemToUpdateList(World.GetOrCreateSystem(type));
        // Single-threaded stepping repeats exactly, so the tests' numbers do not wobble.
        Physics.MultiThreaded = false;
    }

    public EntityManager Manager => World.EntityManager;
    public PhysicsWorld Physics => World.GetOrCreateSystem<BuildPhysicsWorld>().PhysicsWorld;

    public Entity StaticBox(Vector3 position, Vector3 size, PhysicsMaterial? material = null) =>
        Body(position, Store.CreateBoxCollider(new BoxGeometry(Vector3.Zero, Quaternion.Identity, size, 0f), material ?? PhysicsMaterial.Default));

    /// <summary>
    /// The mass is worked out from the same collider that the body carries, so a ball of another
    /// radius needs no further change.
    /// </summary>
    public Entity Ball(Vector3 position, float radius = 0.25f, PhysicsMaterial? material = null)
    {
        var collider = Store.CreateSphereCollider(new SphereGeometry(Vector3.Zero, radius), material ?? PhysicsMaterial.Default);
        var entity = Body(position, collider);
        Manager.AddComponent(entity, PhysicsMass.CreateDynamic(collider, 0.0654f));
        Manager.AddComponent(entity, new PhysicsVelocity());
        return entity;
    }

    /// <summary>
    /// Without PlacedKinematic; a test that wants the marker adds it itself.
    /// </summary>
    public Entity KinematicBox(Vector3 position, Vector3 size)
    {
        var entity = StaticBox(position, size);
        Manager.AddComponent(entity, PhysicsMass.CreateKinematic());
        Manager.AddComponent(entity, new PhysicsVelocity());
        return entity;
    }

    public Entity Body(Vector3 position, ColliderRef collider)
    {
        var entity = Manager.CreateEntity();
        Manager.AddComponent(entity, new Translation { Value = position });
        Manager.AddComponent(entity, new Rotation { Value = Quaternion.Identity });
        Manager.AddComponent(entity, new PhysicsCollider { Value = collider });
        return entity;
    }

    /// <summary>
    /// Runs whole world updates, not physics steps: a frame longer or shorter than a sixtieth may
    /// step several times or not at all.
    /// </summary>
    public void Run(int frames, float deltaTime = Frame)
    {
        for (var i = 0; i < frames; i++)
            World.Update(deltaTime);
    }

    public Vector3 PositionOf(Entity entity) => Manager.GetComponent<Translation>(entity).Value;
    public Vector3 VelocityOf(Entity entity) => Manager.GetComponent<PhysicsVelocity>(entity).Linear;

    public void Dispose()
    {
        // The world goes first, since its entities refer to colliders that the store owns.
        World.Dispose();
        Store.Dispose();
    }
}

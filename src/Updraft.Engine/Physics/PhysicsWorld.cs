using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Updraft.Engine.Entities;
using JitterWorld = Jitter2.World;
using Updraft.Engine.Physics.Spheres;
using Updraft.Engine.Triggers;

namespace Updraft.Engine.Physics;

/// <summary>
/// The physics engine's world behind one entity world, and the bridge between them. Each frame
/// <see cref="BuildPhysicsWorld"/> hands over what changed on the entity side (bodies added or removed,
/// colliders, mass, gravity factor, poses, velocities), <see cref="StepPhysicsWorld"/> steps at a fixed
/// 1/60 s and gathers trigger events, and <see cref="ExportPhysicsWorld"/> writes poses and velocities back.
/// Engine shapes are only made or swapped when a collider is added, removed or changed.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const float FixedTimeStep = 1f / 60f;

    /// <summary>A slow frame simulates at most this many steps; the rest of its time is dropped.</summary>
    public const int MaxStepsPerFrame = 4;

    /// <summary>A kinematic body placed further than this in one frame jumps there instead of sweeping through.</summary>
    const float TeleportDistance = 2f;

    /// <summary>From this many bodies a step's gravity factors are applied on the engine's worker threads.</summary>
    const int ParallelGravityFrom = 1024;

    /// <summary>An awake body moved less than this is moved in place; the engine refits its bounds in the step.</summary>
    const float SmallMoveSquared = 0.25f;

    readonly JitterWorld jitter = new();
    readonly TriggerEventCollector triggers = new();
    readonly ConversionStore ownColliders = new();
    // With its own comparer: the default one for entities would be made on the first removal, a pickup's frame.
    readonly Dictionary<Entity, ColliderRef> ownColliderByEntity = new(EntityKeys.Instance);
    readonly List<IDynamicTreeProxy> nearby = [];
    readonly List<Arbiter> parting = [];
    readonly INarrowPhaseFilter? engineFilter;
    readonly TriggerFilter triggerFilter;
    int triggerBodies;
    BodyRecord[] bodies = new BodyRecord[256];
    int[] slotByEntity = [];
    int bodyCount;
    int stamp;
    int syncedStructuralVersion = -1;
    Entity[] deferred = [];
    int deferredCount;
    int scaledGravityBodies;
    readonly Action<int> gravityBatch;
    int gravityBatches = 1;
    double accumulator;

    public PhysicsWorld()
    {
        Spheres = PhysicsSettings.Apply(jitter);
        engineFilter = jitter.NarrowPhaseFilter;
        triggerFilter = new TriggerFilter(engineFilter, triggers);
        gravityBatch = GravityBatch;
        jitter.PreStep += ApplyGravityFactors;
        // Subscribed last before the step's own work and first after it: what lies between is the engine's.
        jitter.PreStep += _ => stepStart = GC.GetAllocatedBytesForCurrentThread();
        jitter.PostStep += _ => stepBytes += GC.GetAllocatedBytesForCurrentThread() - stepStart;
    }

    /// <summary>The closed-form contacts of sphere pairs, ahead of the engine's own step.</summary>
    public SphereContacts Spheres { get; }

    public Vector3 Gravity
    {
        get => jitter.Gravity.ToNumerics();
        set => jitter.Gravity = value.ToJitter();
    }

    public bool MultiThreaded { get; set; } = true;
    public int BodyCount => bodyCount;

    /// <summary>
    /// What the engine itself allocated on this thread so far, all told: its step, the contact stores of new
    /// sphere pairs registered just before it, and its calls outside the step (bodies, shapes attached and
    /// detached, bodies removed). Measurements take the difference over a frame and report it apart from ours.
    /// </summary>
    public long EngineAllocatedBytes => engineCallBytes + stepBytes + Spheres.EngineBytes;

    long engineCallBytes, stepStart, stepBytes;

    /// <summary>Steps this frame will take (or took): the frame time in fixed steps, carried over between frames.</summary>
    public int StepsThisFrame { get; private set; }

    /// <summary>Trigger events of the latest frame that stepped.</summary>
    public TriggerEvents TriggerEvents => triggers.Events;

    public bool IsDisposed { get; private set; }

    /// <summary>Raised right before and after each engine step, for measuring the step apart from the rest of a frame.</summary>
    public event Action? EngineStepping, EngineStepped;

    /// <summary>
    /// Makes <paramref name="box"/> the own collider of <paramref name="entity"/>, freeing the entity's previous
    /// own collider (if any); own colliders also go when their entity does, or with this world.
    /// </summary>
    internal ColliderRef ReplaceOwnBox(Entity entity, in BoxCollider box)
    {
        // The previous one goes first, so its store and heap slots take the new one and nothing grows.
        if (ownColliderByEntity.Remove(entity, out var previous))
            ownColliders.Release(previous);
        var replacement = ownColliders.CreateBoxCollider(box.Geometry, box.Material);
        ownColliderByEntity[entity] = replacement;
        return replacement;
    }

    sealed class EntityKeys : IEqualityComparer<Entity>
    {
        public static readonly EntityKeys Instance = new();
        public bool Equals(Entity x, Entity y) => x == y;
        public int GetHashCode(Entity entity) => entity.GetHashCode();
    }

    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        jitter.Dispose();
        ownColliders.Dispose();
        ownColliderByEntity.Clear();
        Array.Clear(bodies, 0, bodyCount);
        bodyCount = 0;
    }
}

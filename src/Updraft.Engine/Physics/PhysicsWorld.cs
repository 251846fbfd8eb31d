using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2;
using Updraft.Engine.Entities;
using JitterPool = Jitter2.Parallelization.ThreadPool;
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
public sealed class PhysicsWorld : IDisposable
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

    /// <summary>The physics engine's world, for queries such as ray casts; bodies belong to the bridge.</summary>
    public JitterWorld Engine => jitter;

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

    internal void PlanSteps(float deltaTime)
    {
        accumulator = Math.Min(accumulator + Math.Max(deltaTime, 0f), MaxStepsPerFrame * (double)FixedTimeStep);
        // A hair of tolerance so that frames of exactly 1/60 s step once each despite float rounding.
        var steps = (int)Math.Floor((accumulator + 1e-6) / FixedTimeStep);
        StepsThisFrame = steps;
        accumulator = Math.Max(0, accumulator - steps * (double)FixedTimeStep);
    }

    // Links of removed bodies, handed to the next ones made; with the room reserved, new bodies cost only the engine's share.
    readonly Stack<BodyLink> freeLinks = new();

    /// <summary>Room for <paramref name="more"/> bodies beyond those there now: records, entity slots and links made ahead.</summary>
    public void Reserve(int more)
    {
        var total = bodyCount + Math.Max(more, 0);
        if (bodies.Length < total) Array.Resize(ref bodies, total);
        if (deferred.Length < total) deferred = new Entity[total * 2];
        while (freeLinks.Count < more) freeLinks.Push(new BodyLink(Entity.Null));
        // Every body may go at once (a batch of dropped balls), giving its link back.
        freeLinks.EnsureCapacity(total);
        Spheres.Reserve(total);
    }

    internal void Build(EntityManager manager, EntityQuery query, in BodyHandles handles)
    {
        var simulated = StepsThisFrame * FixedTimeStep;
        if (manager.StructuralVersion == syncedStructuralVersion)
        {
            SyncChanges(manager, query, handles, simulated);
            return;
        }
        // Bodies may have come or gone: visit every one on this thread, creating what is new.
        stamp++;
        foreach (var chunk in query.GetChunks())
        {
            var entities = chunk.GetEntities();
            var values = new BodyChunk(chunk, handles);
            for (var i = 0; i < entities.Length; i++)
            {
                // Creating may grow the record array, so take the slot before indexing it.
                var slot = FindOrCreate(entities[i]);
                ref var body = ref bodies[slot];
                body.Seen = stamp;
                Sync(ref body, BodyValues.Read(values, i), simulated);
            }
        }
        RemoveUnseen(manager);
        syncedStructuralVersion = manager.StructuralVersion;
    }

    /// <summary>
    /// The usual frame: the same bodies as before. Worker threads copy plain changes of awake dynamic bodies
    /// straight into the engine's body data; whatever needs the engine's own calls is left for this thread.
    /// </summary>
    void SyncChanges(EntityManager manager, EntityQuery query, in BodyHandles handles, float simulated)
    {
        if (deferred.Length < bodyCount)
            deferred = new Entity[bodyCount * 2];
        deferredCount = 0;
        new InPlaceSyncJob { World = this, Handles = handles }.ScheduleParallel(query).Complete();
        for (var i = 0; i < deferredCount; i++)
        {
            var entity = deferred[i];
            Sync(ref bodies[slotByEntity[entity.Index]], BodyValues.Read(manager, entity), simulated);
        }
    }

    void Defer(Entity entity) => deferred[Interlocked.Increment(ref deferredCount) - 1] = entity;

    struct InPlaceSyncJob : IJobChunk
    {
        public PhysicsWorld World;
        public BodyHandles Handles;

        public readonly void Execute(in ArchetypeChunk chunk, int chunkIndex, int firstEntityIndex)
        {
            var entities = chunk.GetEntities();
            var values = new BodyChunk(chunk, Handles);
            var slots = World.slotByEntity;
            var bodies = World.bodies;
            for (var i = 0; i < entities.Length; i++)
            {
                ref var body = ref bodies[slots[entities[i].Index]];
                if (!TrySyncInPlace(ref body, BodyValues.Read(values, i)))
                    World.Defer(entities[i]);
            }
        }
    }

    /// <summary>
    /// Copies the changes that need no engine call (an awake dynamic body nudged or given a velocity) and
    /// reports false when anything else changed; nothing is written then.
    /// </summary>
    static bool TrySyncInPlace(ref BodyRecord body, in BodyValues values)
    {
        if (values.Motion != body.Motion || values.Collider != body.Collider || body.ShapeAttached != values.HasLiveCollider)
            return false;
        var moved = values.Position != body.Position || values.Rotation != body.Orientation;
        var sped = values.Velocity.Linear != body.Linear || values.Velocity.Angular != body.Angular;
        if (values.Motion != MotionType.Dynamic)
            return !moved && !sped;
        if (!values.Mass.Equals(body.Mass) || values.GravityFactor != body.GravityFactor || values.Rotation != body.Orientation)
            return false;
        if (!moved && !sped)
            return true;
        ref var data = ref body.Data.Data;
        if (!data.IsActive || (values.Position - body.Position).LengthSquared() >= SmallMoveSquared)
            return false;
        data.Position = values.Position.ToJitter();
        data.Velocity = values.Velocity.Linear.ToJitter();
        data.AngularVelocity = values.Velocity.Angular.ToJitter();
        body.Position = values.Position;
        body.Linear = values.Velocity.Linear;
        body.Angular = values.Velocity.Angular;
        return true;
    }

    /// <summary>Hands every change of one body to the engine.</summary>
    void Sync(ref BodyRecord body, in BodyValues values, float simulated)
    {
        var reshaped = values.Motion != body.Motion || values.Collider != body.Collider || body.ShapeAttached != values.HasLiveCollider;
        if (values.Motion != body.Motion)
            ChangeMotion(ref body, values.Motion);
        if (values.Collider != body.Collider || body.ShapeAttached != values.HasLiveCollider)
            ChangeCollider(ref body, values.Collider, values.HasCollider);
        if (values.Motion == MotionType.Dynamic)
        {
            if (!values.Mass.Equals(body.Mass))
                SetMass(ref body, values.Mass);
            if (values.GravityFactor != body.GravityFactor)
                SetGravityFactor(ref body, values.GravityFactor);
        }
        switch (values.Motion)
        {
            case MotionType.Dynamic:
                SyncDynamic(ref body, values.Position, values.Rotation, values.Velocity);
                break;
            case MotionType.Kinematic:
                if (values.Placed) SyncPlaced(ref body, values.Position, values.Rotation, values.Velocity);
                else SyncKinematic(ref body, values.Position, values.Rotation, values.Velocity, simulated);
                break;
            default:
                SyncStatic(ref body, values.Position, values.Rotation);
                break;
        }
        if (reshaped)
            FitTiles(ref body);
    }

    /// <summary>Cuts a wide kinematic box into tiles (see <see cref="BoxTiles"/>), or lets go of them once it is not one.</summary>
    void FitTiles(ref BodyRecord body)
    {
        var wanted = body.Motion == MotionType.Kinematic && body.ShapeAttached && !body.Loose && !body.Link.IsTrigger
            && BoxTiles.TilesFor(body.Shape!) > 1;
        if (!wanted)
        {
            if (body.Tiles?.Shape is not null)
            {
                Spheres.RemoveTiles(body.Tiles);
                body.Tiles.Clear();
            }
            return;
        }
        if (body.Tiles?.Shape == body.Shape)
            return;
        body.Tiles ??= new BoxTiles(jitter, body.Body);
        var mark = GC.GetAllocatedBytesForCurrentThread();
        body.Tiles.Fit(body.Shape!);
        engineCallBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
        Spheres.AddTiles(body.Tiles);
    }

    internal void Step()
    {
        if (StepsThisFrame == 0)
            return;
        // Without trigger colliders there is nothing to filter; contacts then cost what they cost bare.
        jitter.NarrowPhaseFilter = triggerBodies > 0 ? triggerFilter : engineFilter;
        Spheres.WakeTiles();
        var keep = new KeepSleepingPairs(this);
        triggers.BeginFrame(ref keep);
        for (var i = 0; i < StepsThisFrame; i++)
        {
            EngineStepping?.Invoke();
            jitter.Step(FixedTimeStep, MultiThreaded);
            EngineStepped?.Invoke();
            triggers.AfterStep();
        }
        triggers.EndFrame();
    }

    internal void Export(EntityQuery query, in BodyHandles handles)
    {
        if (StepsThisFrame == 0)
            return;
        new ExportJob { World = this, Handles = handles }.ScheduleParallel(query).Complete();
    }

    /// <summary>Copies stepped poses and velocities back, chunk by chunk on worker threads; each body touches only its own data.</summary>
    struct ExportJob : IJobChunk
    {
        public PhysicsWorld World;
        public BodyHandles Handles;

        public readonly void Execute(in ArchetypeChunk chunk, int chunkIndex, int firstEntityIndex)
        {
            if (!chunk.Has(Handles.Velocity) || chunk.Has(Handles.Static))
                return;
            var entities = chunk.GetEntities();
            var translations = chunk.GetSpan(Handles.WritableTranslation);
            var rotations = chunk.GetSpan(Handles.WritableRotation);
            var velocities = chunk.GetSpan(Handles.WritableVelocity);
            var slots = World.slotByEntity;
            var bodies = World.bodies;
            for (var i = 0; i < entities.Length; i++)
            {
                var index = entities[i].Index;
                if ((uint)index >= (uint)slots.Length || slots[index] < 0)
                    continue;
                ref var body = ref bodies[slots[index]];
                if (body.Entity != entities[i])
                    continue;
                ref var data = ref body.Data.Data;
                body.Position = data.Position.ToNumerics();
                body.Orientation = data.Orientation.ToNumerics();
                translations[i].Value = body.Position;
                rotations[i].Value = body.Orientation;
                if (body.Motion == MotionType.Dynamic)
                {
                    body.Linear = data.Velocity.ToNumerics();
                    body.Angular = data.AngularVelocity.ToNumerics();
                    velocities[i] = new PhysicsVelocity { Linear = body.Linear, Angular = body.Angular };
                }
                else if (body.Tracking)
                {
                    // The placed pose is reached; from here on the body moves by its own velocity only.
                    data.Velocity = body.Linear.ToJitter();
                    data.AngularVelocity = body.Angular.ToJitter();
                    body.Tracking = false;
                }
            }
        }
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

    int FindOrCreate(Entity entity)
    {
        var index = entity.Index;
        if (index < slotByEntity.Length)
        {
            var existing = slotByEntity[index];
            if (existing >= 0 && bodies[existing].Entity == entity)
                return existing;
        }
        else
        {
            var grown = new int[Math.Max(1024, (index + 1) * 2)];
            Array.Fill(grown, -1);
            slotByEntity.CopyTo(grown, 0);
            slotByEntity = grown;
        }
        if (bodyCount == bodies.Length)
            Array.Resize(ref bodies, bodies.Length * 2);
        var mark = GC.GetAllocatedBytesForCurrentThread();
        var rigidBody = jitter.CreateRigidBody();
        engineCallBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
        var link = freeLinks.Count > 0 ? freeLinks.Pop() : new BodyLink(entity);
        link.Entity = entity;
        link.IsTrigger = false;
        rigidBody.Tag = link;
        var slot = bodyCount++;
        bodies[slot] = new BodyRecord
        {
            Entity = entity,
            Body = rigidBody,
            Data = rigidBody.Handle,
            Link = link,
            Motion = rigidBody.MotionType,
            Mass = new PhysicsMass { InverseMass = float.NaN },
            GravityFactor = 1f,
            Position = new Vector3(float.NaN),
            Orientation = new Quaternion(float.NaN, 0, 0, 0),
            Linear = new Vector3(float.NaN),
            Angular = new Vector3(float.NaN),
        };
        slotByEntity[index] = slot;
        return slot;
    }

    void RemoveUnseen(EntityManager manager)
    {
        for (var slot = bodyCount - 1; slot >= 0; slot--)
        {
            ref var body = ref bodies[slot];
            if (body.Seen == stamp)
                continue;
            WakeTouching(body.Body);
            if (body.Loose && body.ShapeAttached)
                Spheres.RemoveBall((BallShape)body.Shape!);
            if (body.GravityFactor != 1f && body.Motion == MotionType.Dynamic)
                scaledGravityBodies--;
            if (body.CountedAsTrigger)
                triggerBodies--;
            var mark = GC.GetAllocatedBytesForCurrentThread();
            if (body.Tiles is not null)
            {
                Spheres.RemoveTiles(body.Tiles);
                body.Tiles.Release();
            }
            jitter.Remove(body.Body);
            engineCallBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
            body.Body.Tag = null;
            freeLinks.Push(body.Link);
            if (!manager.Exists(body.Entity) && ownColliderByEntity.Remove(body.Entity, out var own))
                ownColliders.Release(own);
            if (slotByEntity[body.Entity.Index] == slot)
                slotByEntity[body.Entity.Index] = -1;
            var last = --bodyCount;
            if (slot != last)
            {
                body = bodies[last];
                if (slotByEntity[body.Entity.Index] == last)
                    slotByEntity[body.Entity.Index] = slot;
            }
            bodies[last] = default;
        }
    }

    void ChangeMotion(ref BodyRecord body, MotionType motion)
    {
        if (body.Motion == MotionType.Dynamic && body.GravityFactor != 1f)
            scaledGravityBodies--;
        body.Body.MotionType = motion;
        body.Motion = motion;
        body.Tracking = false;
        // Whatever the body becomes, hand everything over again.
        body.Mass = new PhysicsMass { InverseMass = float.NaN };
        body.GravityFactor = 1f;
        body.Body.AffectedByGravity = true;
        body.Linear = new Vector3(float.NaN);
        if (motion != MotionType.Static)
            body.Body.SetActivationState(true);
    }

    void ChangeCollider(ref BodyRecord body, ColliderRef collider, bool present)
    {
        body.Collider = collider;
        if (!present || !ColliderHeap.IsValid(collider))
        {
            Detach(ref body);
            CountTrigger(ref body);
            return;
        }
        ref readonly var data = ref ColliderHeap.Get(collider);
        var loose = IsBall(data);
        if (body.Shape is null || !SameShape(body.ShapeData, data))
        {
            Detach(ref body);
            var mark = GC.GetAllocatedBytesForCurrentThread();
            body.Shape = loose ? new BallShape(data.Sphere.Radius, body.Body) : CreateShape(data);
            engineCallBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
            body.ShapeData = data;
            body.Loose = loose;
        }
        body.Body.Friction = data.Material.Friction;
        body.Body.Restitution = data.Material.Restitution;
        body.Link.IsTrigger = data.Material.CollisionResponse == CollisionResponse.RaiseTriggerEvents;
        if (!body.ShapeAttached)
        {
            if (body.Loose)
                Spheres.AddBall((BallShape)body.Shape);
            else
            {
                var mark = GC.GetAllocatedBytesForCurrentThread();
                body.Body.AddShape(body.Shape, MassInertiaUpdateMode.Preserve);
                engineCallBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
            }
            body.ShapeAttached = true;
            if (body.Motion == MotionType.Static || !body.Body.IsActive)
                WakeAround(Bounds(in body));
        }
        CountTrigger(ref body);
    }

    void CountTrigger(ref BodyRecord body)
    {
        var counts = body.ShapeAttached && body.Link.IsTrigger;
        if (counts == body.CountedAsTrigger)
            return;
        triggerBodies += counts ? 1 : -1;
        body.CountedAsTrigger = counts;
    }

    void Detach(ref BodyRecord body)
    {
        if (!body.ShapeAttached)
            return;
        WakeTouching(body.Body);
        var mark = GC.GetAllocatedBytesForCurrentThread();
        if (body.Loose)
        {
            Spheres.RemoveBall((BallShape)body.Shape!);
            // What detaching a shape does to its contact stores; ours has none attached to let go.
            foreach (var arbiter in body.Body.Contacts)
                parting.Add(arbiter);
            foreach (var arbiter in parting)
                jitter.Remove(arbiter);
            parting.Clear();
        }
        else
            body.Body.RemoveShape(body.Shape!, MassInertiaUpdateMode.Preserve);
        engineCallBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
        body.ShapeAttached = false;
    }

    /// <summary>
    /// A body whose collider is one sphere around its centre: a ball, whose pairs our sphere grid finds
    /// (with other spheres, and with the tree's shapes whatever its motion). It stays out of the engine's
    /// tree, which then holds only the few other shapes.
    /// </summary>
    static bool IsBall(in ColliderBlob data) => data.Type == ColliderType.Sphere && data.Sphere.Center == Vector3.Zero;

    /// <summary>The world bounds of a body's shape; a ball's from its body, as its shape is not attached.</summary>
    static JBoundingBox Bounds(in BodyRecord body)
    {
        if (!body.Loose)
            return body.Shape!.WorldBoundingBox;
        var center = body.Body.Data.Position;
        var reach = new JVector(body.ShapeData.Sphere.Radius);
        return new JBoundingBox(center - reach, center + reach);
    }

    /// <summary>
    /// The shape <paramref name="body"/> collides with: the one attached, or the sphere our grid holds for a
    /// ball; null while it collides with nothing.
    /// </summary>
    public RigidBodyShape? CollidingShape(RigidBody body)
    {
        if (body.Shapes.Count > 0)
            return body.Shapes[0];
        if (body.Tag is not BodyLink link || (uint)link.Entity.Index >= (uint)slotByEntity.Length || slotByEntity[link.Entity.Index] < 0)
            return null;
        ref var record = ref bodies[slotByEntity[link.Entity.Index]];
        return record.Body == body && record.Loose && record.ShapeAttached ? record.Shape : null;
    }

    // Field by field: the geometries' generated equality goes through the shared equality comparers, whose first
    // use makes them, on the frame the first launched ball gets its collider back.
    static bool SameShape(in ColliderBlob a, in ColliderBlob b) =>
        a.Type == b.Type && (a.Type == ColliderType.Sphere
            ? a.Sphere.Center.Equals(b.Sphere.Center) && a.Sphere.Radius.Equals(b.Sphere.Radius)
            : a.Box.Center.Equals(b.Box.Center) && a.Box.Orientation.Equals(b.Box.Orientation) && a.Box.Size.Equals(b.Box.Size)
                && a.Box.BevelRadius.Equals(b.Box.BevelRadius));

    static RigidBodyShape CreateShape(in ColliderBlob data)
    {
        if (data.Type == ColliderType.Sphere)
        {
            var sphere = new SphereShape(data.Sphere.Radius);
            return data.Sphere.Center == Vector3.Zero ? sphere : new TransformedShape(sphere, data.Sphere.Center.ToJitter());
        }
        var box = new BoxShape(data.Box.Size.ToJitter());
        if (data.Box.Center == Vector3.Zero && data.Box.Orientation == Quaternion.Identity)
            return box;
        var center = data.Box.Center.ToJitter();
        var orientation = JMatrix.CreateFromQuaternion(data.Box.Orientation.ToJitter());
        return new TransformedShape(box, in center, in orientation);
    }

    static void SetMass(ref BodyRecord body, in PhysicsMass mass)
    {
        var inverseInertia = new JSymmetricMatrix(mass.InverseInertia.X, 0, 0, mass.InverseInertia.Y, 0, mass.InverseInertia.Z);
        body.Body.SetMassInertia(in inverseInertia, mass.InverseMass, setAsInverse: true);
        body.Mass = mass;
    }

    void SetGravityFactor(ref BodyRecord body, float factor)
    {
        scaledGravityBodies += (factor != 1f ? 1 : 0) - (body.GravityFactor != 1f ? 1 : 0);
        body.GravityFactor = factor;
        // Built-in gravity for the common case; any other factor is a force added before each step.
        body.Body.AffectedByGravity = factor == 1f;
    }

    static void SyncDynamic(ref BodyRecord body, Vector3 position, Quaternion orientation, in PhysicsVelocity velocity)
    {
        var rigidBody = body.Body;
        ref var data = ref rigidBody.Data;
        if (position != body.Position)
        {
            if (data.IsActive && (position - body.Position).LengthSquared() < SmallMoveSquared)
                data.Position = position.ToJitter();
            else
            {
                rigidBody.Position = position.ToJitter();
                rigidBody.SetActivationState(true);
            }
            body.Position = position;
        }
        if (orientation != body.Orientation)
        {
            rigidBody.Orientation = orientation.ToJitter();
            rigidBody.SetActivationState(true);
            body.Orientation = orientation;
        }
        if (velocity.Linear != body.Linear || velocity.Angular != body.Angular)
        {
            data.Velocity = velocity.Linear.ToJitter();
            data.AngularVelocity = velocity.Angular.ToJitter();
            if (!data.IsActive)
                rigidBody.SetActivationState(true);
            body.Linear = velocity.Linear;
            body.Angular = velocity.Angular;
        }
    }

    /// <summary>
    /// A placed kinematic body gets the velocity that carries it to the new pose over this frame's steps,
    /// so that it pushes what it meets; contacts survive, unlike with a jump.
    /// </summary>
    static void SyncKinematic(ref BodyRecord body, Vector3 position, Quaternion orientation, in PhysicsVelocity velocity, float simulated)
    {
        var rigidBody = body.Body;
        var moved = position != body.Position || orientation != body.Orientation;
        var velocityChanged = velocity.Linear != body.Linear || velocity.Angular != body.Angular;
        body.Linear = velocity.Linear;
        body.Angular = velocity.Angular;
        if (moved && (float.IsNaN(body.Position.X) || Vector3.Distance(position, body.Position) > TeleportDistance))
        {
            rigidBody.Position = position.ToJitter();
            rigidBody.Orientation = orientation.ToJitter();
            body.Position = position;
            body.Orientation = orientation;
            moved = false;
            velocityChanged = true;
        }
        // Without a step this frame the placement waits for the next frame that steps.
        if (simulated == 0f)
            moved = false;
        if (!moved && !velocityChanged)
            return;
        var linear = velocity.Linear;
        var angular = velocity.Angular;
        if (moved)
        {
            linear += (position - body.Position) / simulated;
            angular += AngularVelocity(body.Orientation, orientation) / simulated;
            body.Tracking = true;
        }
        ref var data = ref rigidBody.Data;
        data.Velocity = linear.ToJitter();
        data.AngularVelocity = angular.ToJitter();
        WakeMoved(rigidBody);
    }

    /// <summary>A placed-kinematic body jumps to its pose; only its own velocity moves it during the steps.</summary>
    static void SyncPlaced(ref BodyRecord body, Vector3 position, Quaternion orientation, in PhysicsVelocity velocity)
    {
        var rigidBody = body.Body;
        ref var data = ref rigidBody.Data;
        if (position != body.Position || orientation != body.Orientation)
        {
            // A short jump of an awake body is written in place like a nudged ball: the engine refits its
            // bounds in the step, and its setters cost a tree update per call for a wall spanning the heap.
            if (data.IsActive && (position - body.Position).LengthSquared() < SmallMoveSquared)
            {
                data.Position = position.ToJitter();
                data.Orientation = orientation.ToJitter();
            }
            else
            {
                rigidBody.Position = position.ToJitter();
                rigidBody.Orientation = orientation.ToJitter();
            }
            body.Position = position;
            body.Orientation = orientation;
        }
        body.Linear = velocity.Linear;
        body.Angular = velocity.Angular;
        data.Velocity = velocity.Linear.ToJitter();
        data.AngularVelocity = velocity.Angular.ToJitter();
        WakeMoved(rigidBody);
    }

    /// <summary>A kinematic body falls asleep when it stops; waking it also wakes what rests on it.</summary>
    static void WakeMoved(RigidBody body)
    {
        if (!body.IsActive)
            body.SetActivationState(true);
    }

    void SyncStatic(ref BodyRecord body, Vector3 position, Quaternion orientation)
    {
        if (position == body.Position && orientation == body.Orientation)
            return;
        body.Body.Position = position.ToJitter();
        body.Body.Orientation = orientation.ToJitter();
        body.Position = position;
        body.Orientation = orientation;
        if (body.ShapeAttached)
            WakeAround(body.Shape!.WorldBoundingBox);
    }

    /// <summary>Rotation from <paramref name="from"/> to <paramref name="to"/> as axis times angle (world axes).</summary>
    static Vector3 AngularVelocity(Quaternion from, Quaternion to)
    {
        var delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0)
            delta = -delta;
        var sinHalf = new Vector3(delta.X, delta.Y, delta.Z);
        var length = sinHalf.Length();
        if (length < 1e-7f)
            return sinHalf * 2f;
        var angle = 2f * MathF.Atan2(length, delta.W);
        return sinHalf / length * angle;
    }

    /// <summary>
    /// Sleeping bodies ignore changes next to them; wake those whose bounds overlap the changed region, in the
    /// engine's tree and among our balls (rare: a static body moved, a shape given to a still body).
    /// </summary>
    void WakeAround(in JBoundingBox box)
    {
        nearby.Clear();
        var region = box;
        jitter.DynamicTree.Query(nearby, in region);
        foreach (var proxy in nearby)
            if (proxy is RigidBodyShape { RigidBody: { } other } && other.MotionType != MotionType.Static && !other.IsActive)
                other.SetActivationState(true);
        if (Spheres.BallCount == 0)
            return;
        for (var slot = 0; slot < bodyCount; slot++)
        {
            ref var ball = ref bodies[slot];
            if (ball.Loose && ball.ShapeAttached && !ball.Body.IsActive && !JBoundingBox.Disjoint(Bounds(in ball), in region))
                ball.Body.SetActivationState(true);
        }
    }

    static void WakeTouching(RigidBody body)
    {
        foreach (var arbiter in body.Contacts)
        {
            Wake(arbiter.Body1);
            Wake(arbiter.Body2);
        }

        static void Wake(RigidBody other)
        {
            if (other.MotionType != MotionType.Static && !other.IsActive)
                other.SetActivationState(true);
        }
    }

    void ApplyGravityFactors(TimeStep step)
    {
        if (scaledGravityBodies == 0)
            return;
        // A heap's balls all have a factor: on the engine's workers (resumed for a multithreaded step), each its own share.
        if (bodyCount < ParallelGravityFrom || !JitterPool.InstanceInitialized || JitterPool.Instance.IsPaused)
        {
            gravityBatches = 1;
            gravityBatch(0);
            return;
        }
        var pool = JitterPool.Instance;
        gravityBatches = pool.ThreadCount * 4;
        for (var i = 0; i < gravityBatches; i++)
            pool.AddTask(gravityBatch, i);
        pool.Execute();
    }

    void GravityBatch(int batch)
    {
        var gravity = jitter.Gravity;
        var end = (int)((long)bodyCount * (batch + 1) / gravityBatches);
        for (var slot = (int)((long)bodyCount * batch / gravityBatches); slot < end; slot++)
        {
            ref var body = ref bodies[slot];
            if (body.Motion != MotionType.Dynamic || body.GravityFactor == 1f || !body.Data.Data.IsActive)
                continue;
            var force = gravity * (body.GravityFactor / body.Mass.InverseMass);
            body.Body.AddForce(in force, wakeup: false);
        }
    }

    bool TryGetBody(Entity entity, out RigidBody body)
    {
        var index = entity.Index;
        if ((uint)index < (uint)slotByEntity.Length && slotByEntity[index] >= 0 && bodies[slotByEntity[index]].Entity == entity
            && bodies[slotByEntity[index]].ShapeAttached)
        {
            body = bodies[slotByEntity[index]].Body;
            return true;
        }
        body = null!;
        return false;
    }

    /// <summary>
    /// The engine only tests pairs in which a body is awake, so an overlap of sleeping bodies (a ball at
    /// rest inside a trigger) would stop being reported; such pairs are carried into the next frame.
    /// </summary>
    readonly struct KeepSleepingPairs(PhysicsWorld world) : TriggerEventCollector.IKeep
    {
        public bool Keep(TriggerEvent triggerEvent) =>
            world.TryGetBody(triggerEvent.EntityA, out var a) && world.TryGetBody(triggerEvent.EntityB, out var b)
            && !a.IsActive && !b.IsActive;
    }
}

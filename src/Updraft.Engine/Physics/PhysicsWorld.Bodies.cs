using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics.Spheres;

namespace Updraft.Engine.Physics;

// Bodies: made for new entities, their motion, collider, mass and gravity handed to the engine, removed with their entities.
public sealed partial class PhysicsWorld
{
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
}

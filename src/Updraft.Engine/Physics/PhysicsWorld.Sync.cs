using System.Numerics;
using Jitter2.Dynamics;
using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

// Each frame's changes on the entity side (poses, velocities), copied in place on worker threads where no engine call is needed.
public sealed partial class PhysicsWorld
{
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
}

using Jitter2.Dynamics;
using Jitter2;
using Updraft.Engine.Entities;
using JitterPool = Jitter2.Parallelization.ThreadPool;

namespace Updraft.Engine.Physics;

// Stepping: the frame time in fixed steps, the engine's steps with trigger gathering, gravity factors, and poses written back.
public sealed partial class PhysicsWorld
{
    internal void PlanSteps(float deltaTime)
    {
        accumulator = Math.Min(accumulator + Math.Max(deltaTime, 0f), MaxStepsPerFrame * (double)FixedTimeStep);
        // A hair of tolerance so that frames of exactly 1/60 s step once each despite float rounding.
        var steps = (int)Math.Floor((accumulator + 1e-6) / FixedTimeStep);
        StepsThisFrame = steps;
        accumulator = Math.Max(0, accumulator - steps * (double)FixedTimeStep);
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
}

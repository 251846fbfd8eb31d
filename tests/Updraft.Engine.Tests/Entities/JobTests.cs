/*
 * Runs jobs over entities in a private World and checks coverage, failure, threading and
 * allocation. Each job is a struct that is scheduled and then waited for through its handle's
 * Complete; results come back through component data, arrays or boxes that the test shares with
 * the job. The allocation tests first warm up the scheduler, then compare the calling thread's
 * allocated bytes before and after, so allocations on worker threads are not counted. Dispose
 * releases the world after each test.
 */
using System.Runtime.CompilerServices;
using Updraft.Engine.Entities;

namespace Updraft.Engine.Tests.Entities;

public sealed class JobTests : IDisposable
{
    readonly World world = new("test");
    EntityManager Manager => world.EntityManager;

    public void Dispose() => world.Dispose();

    struct CountVisits : IJobChunk
    {
        public ComponentTypeHandle<Visits> Visits;
        /// <summary>
        /// One slot per entity, at the chunk's first entity index plus the position in the chunk. A
        /// slot left at 0 is a missed entity, and 2 is one visited twice.
        /// </summary>
        public int[] SeenByQueryIndex;
        public int[] ThreadIds;

        public void Execute(in ArchetypeChunk chunk, int chunkIndex, int firstEntityIndex)
        {
            var visits = chunk.GetSpan(Visits);
            for (var i = 0; i < chunk.Count; i++)
            {
                visits[i].Count++;
                // Interlocked because a faulty schedule could run one entity on two threads at
                // once, and a plain increment might then lose a count and hide it.
                Interlocked.Increment(ref SeenByQueryIndex[firstEntityIndex + i]);
                // Enough work per entity that the pool's threads join in before the caller runs out of batches.
                Thread.SpinWait(200);
            }
            ThreadIds[chunkIndex] = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void Parallel_chunk_job_sees_every_entity_once()
    {
        const int count = 100_000;
        for (var i = 0; i < count; i++)
        {
            var e = Manager.CreateEntity(ComponentType.ReadWrite<Visits>());
            // 33,334 of the 100,000 entities also get Marked, so the query on Visits has to cover
            // entities with two different sets of components.
            if (i % 3 == 0)
                Manager.AddComponent<Marked>(e);
        }
        var query = Manager.CreateEntityQuery(ComponentType.ReadWrite<Visits>());
        // The arrays are references, so the test sees what the job writes even through a copy of
        // the struct. ThreadIds needs one slot per chunk; the entity count is used as a generous
        // size.
        var job = new CountVisits
        {
            Visits = Manager.GetComponentTypeHandle<Visits>(isReadOnly: false),
            SeenByQueryIndex = new int[count],
            ThreadIds = new int[count],
        };

        job.ScheduleParallel(query).Complete();

        Assert.All(job.SeenByQueryIndex, seen => Assert.Equal(1, seen));
        foreach (var chunk in query.GetChunks())
            foreach (var visit in chunk.GetReadOnlySpan(Manager.GetComponentTypeHandle<Visits>(true)))
                Assert.Equal(1, visit.Count);
        var chunks = 0;
        foreach (var _ in query.GetChunks())
            chunks++;
        // Slots past the last chunk still hold 0, which would count as another thread, so just the
        // first chunks' slots are compared.
        Assert.True(job.ThreadIds.Take(chunks).Distinct().Count() > 1, "the job ran on a single thread");
    }

    struct Throws : IJobChunk
    {
        public void Execute(in ArchetypeChunk chunk, int chunkIndex, int firstEntityIndex) =>
            throw new InvalidDataException("from a job");
    }

    [Fact]
    public void A_failure_inside_a_job_surfaces_on_complete()
    {
        for (var i = 0; i < 5000; i++)
            Manager.CreateEntity(ComponentType.ReadWrite<Visits>());
        var handle = new Throws().ScheduleParallel(Manager.CreateEntityQuery(ComponentType.ReadWrite<Visits>()));

        // Assert.Throws wants the exact type, so the job's exception must arrive unwrapped. The
        // second Complete must then return quietly: the failure is handed out once.
        Assert.Throws<InvalidDataException>(handle.Complete);
        handle.Complete();
    }

    struct RecordThread : IJob
    {
        /// <summary>
        /// An array of one, so that the thread id written by the job reaches the test through a
        /// shared reference.
        /// </summary>
        public int[] Result;
        public void Execute() => Result[0] = Environment.CurrentManagedThreadId;
    }

    [Fact]
    public void Single_job_runs_on_a_worker_and_completes()
    {
        var job = new RecordThread { Result = new int[1] };

        var handle = job.Schedule();
        handle.Complete();

        Assert.True(handle.IsCompleted);
        // Zero is the array's initial value, so this shows that the job ran. The next check fails
        // if Complete ran it on the calling thread.
        Assert.NotEqual(0, job.Result[0]);
        Assert.NotEqual(Environment.CurrentManagedThreadId, job.Result[0]);
    }

    struct AddOne : IJobChunk
    {
        public ComponentTypeHandle<Visits> Visits;

        public void Execute(in ArchetypeChunk chunk, int chunkIndex, int firstEntityIndex)
        {
            foreach (ref var visit in chunk.GetSpan(Visits))
                visit.Count++;
        }
    }

    struct Nothing : IJob
    {
        public void Execute()
        {
        }
    }

    [Fact]
    public void Scheduling_jobs_and_buffers_allocates_nothing_once_warm()
    {
        for (var i = 0; i < 20_000; i++)
            Manager.CreateEntity(ComponentType.ReadWrite<Visits>());
        var query = Manager.CreateEntityQuery(ComponentType.ReadWrite<Visits>());
        var target = Manager.CreateEntity();

        void Frame()
        {
            new AddOne { Visits = Manager.GetComponentTypeHandle<Visits>(false) }.ScheduleParallel(query).Complete();
            new Nothing().Schedule().Complete();
            var ecb = new EntityCommandBuffer();
            // Added and removed again in one playback, so the target ends each frame as it began
            // and every frame does the same work.
            ecb.AddComponent(target, new Health { Value = 1 });
            ecb.RemoveComponent<Health>(target);
            ecb.Playback(Manager);
            ecb.Dispose();
            using var list = query.ToEntityList();
        }

        // Warm-up: first-time costs, such as growing buffers, fall in these 50 frames and outside
        // the measured 200.
        for (var i = 0; i < 50; i++)
            Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
            Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>Keeps one worker thread busy until let go.</summary>
    struct Hold : IJob
    {
        /// <summary>
        /// Boxed so that the jobs and the test share one counter and one flag, though each Hold is
        /// a separate struct.
        /// </summary>
        public StrongBox<int> Started;
        public StrongBox<bool> Release;

        public void Execute()
        {
            Interlocked.Increment(ref Started.Value);
            while (!Volatile.Read(ref Release.Value)) Thread.SpinWait(100);
        }
    }

    [Fact]
    public void A_parallel_job_its_caller_finished_leaves_nothing_queued_for_busy_workers()
    {
        for (var i = 0; i < 20_000; i++)
            Manager.CreateEntity(ComponentType.ReadWrite<Visits>());
        var query = Manager.CreateEntityQuery(ComponentType.ReadWrite<Visits>());
        new AddOne { Visits = Manager.GetComponentTypeHandle<Visits>(false) }.ScheduleParallel(query).Complete();
        // Every worker busy, as on a loaded machine where they wake late: the caller runs every batch itself.
        var started = new StrongBox<int>();
        var release = new StrongBox<bool>();
        // One Hold per worker thread. A worker cannot take a second one while its first still
        // spins, so when the counter reaches the number of jobs, each worker is occupied.
        var held = Enumerable.Range(0, JobScheduler.WorkerThreads).Select(_ => new Hold { Started = started, Release = release }.Schedule()).ToList();
        while (Volatile.Read(ref started.Value) < held.Count) Thread.Yield();

        // Read after the Holds are set up, since building that list allocates.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Left behind, the posts would keep each runner busy until a worker woke, and every job would need a new one.
        for (var i = 0; i < 60; i++)
            new AddOne { Visits = Manager.GetComponentTypeHandle<Visits>(false) }.ScheduleParallel(query).Complete();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The workers are let go before the assertions, so a failed check does not leave them
        // spinning into later tests.
        Volatile.Write(ref release.Value, true);
        foreach (var h in held) h.Complete();

        Assert.Equal(0, allocated);
        foreach (var chunk in query.GetChunks())
            foreach (var visit in chunk.GetReadOnlySpan(Manager.GetComponentTypeHandle<Visits>(true)))
                Assert.Equal(61, visit.Count);
    }
}

namespace Updraft.Engine.Entities;

/// <summary>Runs an <see cref="IJobChunk"/> over contiguous runs of a query's chunks.</summary>
sealed class ChunkJobRunner<T> : JobRunner where T : struct, IJobChunk
{
    /// <summary>Scheduling happens on the main thread only, so the pool is a plain list.</summary>
    static readonly List<ChunkJobRunner<T>> pool = [];

    T job;
    ArchetypeChunk[] chunks = new ArchetypeChunk[16];
    int[] firstEntityIndices = new int[16];
    int chunkCount;
    int batchCount;

    internal static ChunkJobRunner<T> Rent()
    {
        // Two from the start: a worker may still be letting go of the last job's runner when the next job of
        // its kind is scheduled, and a runner made then would be an allocation in the middle of a frame.
        if (pool.Count == 0) pool.AddRange([new ChunkJobRunner<T>(), new ChunkJobRunner<T>()]);
        foreach (var runner in pool)
            if (runner.IsIdle)
                return runner;
        var created = new ChunkJobRunner<T>();
        pool.Add(created);
        return created;
    }

    internal JobHandle Schedule(in T job, EntityQuery query)
    {
        this.job = job;
        chunkCount = query.GatherChunks(ref chunks, out var entityCount);
        // Gathering may have replaced chunks with a larger array, so the index array keeps pace.
        if (firstEntityIndices.Length < chunks.Length)
            Array.Resize(ref firstEntityIndices, chunks.Length);
        // Running sum of the entities in earlier chunks: counts 10, 5 and 7 give 0, 10 and 15.
        var first = 0;
        for (var i = 0; i < chunkCount; i++)
        {
            firstEntityIndices[i] = first;
            first += chunks[i].Count;
        }
        batchCount = JobScheduler.BatchCount(chunkCount, entityCount);
        // One thread fewer than batches, capped at the workers; the later Max keeps zero batches
        // from giving -1.
        var threads = Math.Min(batchCount - 1, JobScheduler.WorkerThreads);
        return Start(batchCount, Math.Max(threads, 0), helpOnComplete: true);
    }

    protected override void ExecuteBatch(int batch)
    {
        // Neighbouring batches share a boundary, so no chunk is skipped or run twice: 10 chunks in
        // 4 batches start at 0, 2, 5 and 7. The long keeps the product from overflowing.
        var start = (int)((long)batch * chunkCount / batchCount);
        var end = (int)((long)(batch + 1) * chunkCount / batchCount);
        for (var i = start; i < end; i++)
            job.Execute(in chunks[i], i, firstEntityIndices[i]);
    }

    protected override void Clear()
    {
        job = default;
        // Drops the chunk references but keeps the array for reuse.
        Array.Clear(chunks, 0, chunkCount);
        chunkCount = 0;
    }
}

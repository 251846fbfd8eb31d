namespace Updraft.Engine.Entities;

public static class JobExtensions
{
    /// <summary>Runs the job on a worker thread once <paramref name="dependsOn"/> has completed.</summary>
    public static JobHandle Schedule<T>(this T job, JobHandle dependsOn = default) where T : struct, IJob
    {
        dependsOn.Complete();
        return SingleJobRunner<T>.Rent().Schedule(job);
    }

    /// <summary>Runs the job now, on the calling thread.</summary>
    public static void Run<T>(this T job) where T : struct, IJob => job.Execute();

    /// <summary>Runs the job per chunk of <paramref name="query"/>, spread over worker threads.</summary>
    public static JobHandle ScheduleParallel<T>(this T job, EntityQuery query, JobHandle dependsOn = default)
        where T : struct, IJobChunk
    {
        dependsOn.Complete();
        return ChunkJobRunner<T>.Rent().Schedule(job, query);
    }

    /// <summary>Runs the job per chunk of <paramref name="query"/> now, on the calling thread, in store order.</summary>
    public static void Run<T>(this T job, EntityQuery query) where T : struct, IJobChunk
    {
        var firstEntityIndex = 0;
        var chunkIndex = 0;
        foreach (var chunk in query.GetChunks())
        {
            job.Execute(in chunk, chunkIndex++, firstEntityIndex);
            firstEntityIndex += chunk.Count;
        }
    }
}

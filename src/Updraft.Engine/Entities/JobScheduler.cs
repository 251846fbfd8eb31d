namespace Updraft.Engine.Entities;

/// <summary>How jobs are spread over threads; scheduling allocates nothing once every job type has run once.</summary>
public static class JobScheduler
{
    /// <summary>Below this many entities per batch the hand-off to another thread costs more than it saves.</summary>
    public const int MinEntitiesPerBatch = 1024;

    /// <summary>Worker threads a parallel job may use besides the thread that completes it.</summary>
    public static int WorkerThreads => WorkerPool.ThreadCount;

    internal static int BatchCount(int chunkCount, int entityCount) =>
        chunkCount == 0 ? 0 : Math.Clamp(entityCount / MinEntitiesPerBatch, 1, chunkCount);
}

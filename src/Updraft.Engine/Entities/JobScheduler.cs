namespace Updraft.Engine.Entities;

/// <summary>How jobs are spread over threads; scheduling allocates nothing once every job type has run once.</summary>
public static class JobScheduler
{
    /// <summary>
    /// Below this many entities per batch the hand-off to another thread costs more than it saves: copying
    /// 5,000 bodies back from the physics engine took 0.13 ms on one thread and about 0.2 ms split four ways.
    /// </summary>
    public const int MinEntitiesPerBatch = 4096;

    /// <summary>Worker threads a parallel job may use besides the thread that completes it.</summary>
    public static int WorkerThreads => WorkerPool.ThreadCount;

    internal static int BatchCount(int chunkCount, int entityCount) =>
        chunkCount == 0 ? 0 : Math.Clamp(entityCount / MinEntitiesPerBatch, 1, chunkCount);
}

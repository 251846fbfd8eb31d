namespace Updraft.Engine.Entities;

/// <summary>
/// The job system's own background threads. Own threads rather than the process pool: that pool adds and
/// retires threads as it sees fit and allocates for it on the scheduling thread, while ours stay put, so a
/// running game allocates nothing to schedule work. The main thread posts runners into a lock-free ring;
/// idle workers sleep on a semaphore.
/// </summary>
static class WorkerPool
{
    const int Capacity = 256;

    static readonly JobRunner?[] ring = new JobRunner?[Capacity];
    static readonly SemaphoreSlim signal = new(0);
    static long head;
    static long tail;

    internal static int ThreadCount { get; } = Math.Max(1, Environment.ProcessorCount - 1);

    static WorkerPool()
    {
        for (var i = 0; i < ThreadCount; i++)
            new Thread(Work) { IsBackground = true, Name = $"Job worker {i}" }.Start();
    }

    /// <summary>Hands a runner to one worker. Only the main thread posts, so the ring has a single producer.</summary>
    internal static void Post(JobRunner runner)
    {
        var spin = new SpinWait();
        while (tail - Volatile.Read(ref head) >= Capacity)
            spin.SpinOnce(sleep1Threshold: -1);
        ring[tail & (Capacity - 1)] = runner;
        Volatile.Write(ref tail, tail + 1);
        signal.Release();
    }

    static void Work()
    {
        while (true)
        {
            signal.Wait();
            while (TryTake(out var runner))
                runner.RunOnWorker();
        }
    }

    /// <summary>
    /// Takes back the posts of <paramref name="runner"/> that wait at the front of the ring, taken by no worker yet
    /// (its job finished without them: the completing thread ran the batches). A worker would only wake to find
    /// nothing left; meanwhile the runner would count as busy and the next job of its kind would need a new one.
    /// Returns how many it took back. Main thread only, like <see cref="Post"/>.
    /// </summary>
    internal static int Withdraw(JobRunner runner)
    {
        var withdrawn = 0;
        while (true)
        {
            var taken = Volatile.Read(ref head);
            if (taken >= Volatile.Read(ref tail) || ring[taken & (Capacity - 1)] != runner) return withdrawn;
            // Claimed the way a worker claims a post, so a post is either run or taken back, never both.
            if (Interlocked.CompareExchange(ref head, taken + 1, taken) == taken) withdrawn++;
        }
    }

    static bool TryTake(out JobRunner runner)
    {
        while (true)
        {
            var taken = Volatile.Read(ref head);
            if (taken >= Volatile.Read(ref tail))
            {
                runner = null!;
                return false;
            }
            var item = ring[taken & (Capacity - 1)];
            if (Interlocked.CompareExchange(ref head, taken + 1, taken) == taken)
            {
                runner = item!;
                return true;
            }
        }
    }
}

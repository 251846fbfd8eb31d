using System.Runtime.ExceptionServices;

namespace Updraft.Engine.Entities;

/// <summary>
/// Runs one scheduled job as numbered batches on worker threads. Threads take batches by an interlocked
/// counter; nothing takes a lock. A runner is reused only once every worker posted to it has let go, so a
/// late worker can never take a batch of the next job.
/// </summary>
abstract class JobRunner
{
    int nextBatch;
    int batchesDone;
    int batchCount;
    int queuedItems;
    Exception? failure;
    bool helpOnComplete;

    internal int Generation { get; private set; }
    internal bool IsIdle => Volatile.Read(ref queuedItems) == 0 && !InUse;
    internal bool IsFinished => Volatile.Read(ref batchesDone) == batchCount;
    bool InUse { get; set; }

    protected abstract void ExecuteBatch(int batch);

    /// <summary>Drops references the job holds so a pooled runner keeps nothing alive.</summary>
    protected abstract void Clear();

    /// <summary>
    /// Starts the batches on <paramref name="threads"/> worker threads. With <paramref name="helpOnComplete"/>
    /// the completing thread works on remaining batches too; a single job is left to its worker.
    /// </summary>
    internal JobHandle Start(int batches, int threads, bool helpOnComplete)
    {
        InUse = true;
        failure = null;
        this.helpOnComplete = helpOnComplete;
        batchesDone = 0;
        batchCount = batches;
        Volatile.Write(ref nextBatch, 0);
        for (var i = 0; i < threads; i++)
        {
            Interlocked.Increment(ref queuedItems);
            WorkerPool.Post(this);
        }
        return new JobHandle(this, Generation);
    }

    internal void RunOnWorker()
    {
        RunBatches();
        Interlocked.Decrement(ref queuedItems);
    }

    internal void Complete()
    {
        if (helpOnComplete)
            RunBatches();
        var spin = new SpinWait();
        while (Volatile.Read(ref batchesDone) < batchCount)
            spin.SpinOnce(sleep1Threshold: -1);
        var withdrawn = WorkerPool.Withdraw(this);
        if (withdrawn > 0) Interlocked.Add(ref queuedItems, -withdrawn);
        var thrown = failure;
        failure = null;
        Generation++;
        Clear();
        InUse = false;
        if (thrown is not null)
            ExceptionDispatchInfo.Throw(thrown);
    }

    void RunBatches()
    {
        while (true)
        {
            var batch = Interlocked.Increment(ref nextBatch) - 1;
            if (batch >= Volatile.Read(ref batchCount))
                return;
            try
            {
                ExecuteBatch(batch);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
            Interlocked.Increment(ref batchesDone);
        }
    }
}

namespace Updraft.Engine.Entities;

/// <summary>Runs an <see cref="IJob"/> once on a pool thread.</summary>
sealed class SingleJobRunner<T> : JobRunner where T : struct, IJob
{
    static readonly List<SingleJobRunner<T>> pool = [];

    T job;

    internal static SingleJobRunner<T> Rent()
    {
        // Two from the start: a worker may still be letting go of the last job's runner when the next job of
        // its kind is scheduled, and a runner made then would be an allocation in the middle of a frame.
        if (pool.Count == 0) pool.AddRange([new SingleJobRunner<T>(), new SingleJobRunner<T>()]);
        foreach (var runner in pool)
            if (runner.IsIdle)
                return runner;
        var created = new SingleJobRunner<T>();
        pool.Add(created);
        return created;
    }

    internal JobHandle Schedule(in T job)
    {
        // Must be stored before Start posts this runner, because a worker may execute it
        // immediately.
        this.job = job;
        return Start(batches: 1, threads: 1, helpOnComplete: false);
    }

    protected override void ExecuteBatch(int batch) => job.Execute();

    protected override void Clear() => job = default;
}

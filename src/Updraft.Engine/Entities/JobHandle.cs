namespace Updraft.Engine.Entities;

/// <summary>
/// A scheduled job. <see cref="Complete"/> waits for it (helping with its work where it may) and rethrows
/// what the job threw. A default handle, or one already completed, completes at once.
/// </summary>
public readonly struct JobHandle
{
    readonly JobRunner? runner;
    readonly int generation;

    internal JobHandle(JobRunner runner, int generation)
    {
        this.runner = runner;
        this.generation = generation;
    }

    public bool IsCompleted => runner is null || runner.Generation != generation || runner.IsFinished;

    public void Complete()
    {
        if (runner is not null && runner.Generation == generation)
            runner.Complete();
    }
}

namespace Updraft.Engine.Entities;

/// <summary>A job run once: on a worker thread when scheduled, or on the calling thread with <c>Run</c>.</summary>
public interface IJob
{
    void Execute();
}

namespace Updraft.Studio.Ingest;

/// <summary>A request that is refused whole: not JSON, not a batch, or past a limit.</summary>
public sealed class BatchRefusedException(int status, string reason) : Exception(reason)
{
    public int Status { get; } = status;
}

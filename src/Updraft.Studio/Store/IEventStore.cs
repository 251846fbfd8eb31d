using System.Data.Common;

namespace Updraft.Studio.Store;

/// <summary>
/// Where the events live. Everything the service and the dashboard need of the store goes through here,
/// so that moving the events to another store (a log into a column store) changes this room only.
/// </summary>
public interface IEventStore : IDisposable
{
    /// <summary>
    /// Stores what is new of a batch in one transaction. The answer has one flag per event, in order:
    /// true when it was stored now, false when its id was already stored (nothing changes then). A
    /// fault stores nothing of the batch and comes back as the task's exception.
    /// </summary>
    Task<bool[]> StoreAsync(IngestBatch batch);

    /// <summary>The variant the install was first exposed to in this experiment under this seed, if any.</summary>
    string? FirstVariant(string experiment, string seed, string installId);

    StoreCounts Counts();

    /// <summary>A connection of its own for reading (SQL over the tables); the caller disposes it.</summary>
    DbConnection OpenReadConnection();

    /// <summary>Writes the events as Parquet, one folder per UTC day of receipt (day=YYYY-MM-DD).</summary>
    void ExportParquet(string directory);
}

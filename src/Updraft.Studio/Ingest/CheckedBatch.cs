using Updraft.Services.Studio;
using Updraft.Studio.Store;

namespace Updraft.Studio.Ingest;

/// <summary>
/// A batch after the checks: the events that may be stored, each with its index in the request, and a
/// result already decided for the others (rejected, or a second copy of an id in the same batch).
/// </summary>
public sealed class CheckedBatch
{
    public required string Platform { get; init; }
    public required string AppVersion { get; init; }
    public required long Dropped { get; init; }
    public required long Rejected { get; init; }
    public required EventResult?[] Results { get; init; }
    public required List<CheckedEvent> Events { get; init; }
}

/// <summary>An event that passed; an exposure also names its experiment and variant.</summary>
public readonly record struct CheckedEvent(int Index, IncomingEvent Event, string? Experiment, string? Variant);

namespace Updraft.Studio.Store;

/// <summary>One event that passed the checks, ready for the store; params is compact JSON text or null.</summary>
public readonly record struct IncomingEvent(
    Guid Id,
    string InstallId,
    string SessionId,
    long Seq,
    DateTimeOffset ClientTime,
    string Name,
    string? ParamsJson);

namespace Updraft.Studio.Store;

/// <summary>
/// What the store keeps of one request: its checked events (no two with one id), the first exposures
/// among them, and the losses the client reported. <see cref="BatchKey"/> names the request so that a
/// resent batch reports its losses once.
/// </summary>
public sealed record IngestBatch(
    DateTimeOffset Received,
    string Platform,
    string AppVersion,
    IReadOnlyList<IncomingEvent> Events,
    IReadOnlyList<FirstExposure> Exposures,
    ClientLoss? Loss);

/// <summary>Events the client's outbox dropped and events it gave up on after the service rejected them.</summary>
public sealed record ClientLoss(Guid BatchKey, string? InstallId, long Dropped, long Rejected);

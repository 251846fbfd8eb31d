namespace Updraft.Studio.Store;

/// <summary>The store's totals: what the service holds and what the clients said they lost.</summary>
public sealed record StoreCounts(long Events, long Installs, long Exposures, long Dropped, long Rejected);

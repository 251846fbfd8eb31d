namespace Updraft.Studio.Store;

/// <summary>Another process holds the store's file (DuckDB lets one process open it).</summary>
public sealed class StoreInUseException(string path, Exception inner)
    : Exception($"{path} is in use by another process (a running studio service?); stop it first", inner);

namespace Updraft.Engine.Hosting;

/// <summary>What a host's process exit code means; scripts and CI rely on these.</summary>
public static class ExitCode
{
    public const int Done = 0, UnexpectedFault = 1, BadArguments = 2, BadContent = 3;
    /// <summary>The local database (or, for the window, its data folder) is held by another program; it is damaged; it cannot be written.</summary>
    public const int StoreLocked = 4, StoreDamaged = 5, StoreUnusable = 6;
}

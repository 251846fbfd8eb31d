namespace Updraft.Engine.Hosting;

/// <summary>What a host's process exit code means; scripts and CI rely on these.</summary>
public static class ExitCode
{
    public const int Done = 0, UnexpectedFault = 1, BadArguments = 2, BadContent = 3;
}

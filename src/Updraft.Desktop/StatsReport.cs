using System.Runtime.InteropServices;

namespace Updraft.Desktop;

/// <summary>
/// --stats: the frame loop's figures printed once, when the run ends or when the process is told to stop
/// (SIGTERM), so a run that stalls still shows how far it got and what its frames took.
/// </summary>
public sealed class StatsReport : IDisposable
{
    readonly FrameStats stats;
    readonly PosixSignalRegistration? terminate;
    int printed;

    public StatsReport(FrameStats stats)
    {
        this.stats = stats;
        try { terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => Print()); }
        catch (PlatformNotSupportedException) { }
    }

    void Print()
    {
        if (Interlocked.Exchange(ref printed, 1) == 0) Console.Out.WriteLine(stats.Report());
    }

    public void Dispose()
    {
        terminate?.Dispose();
        Print();
    }
}

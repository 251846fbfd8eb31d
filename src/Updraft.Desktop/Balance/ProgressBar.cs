/*
 * Redraws one line on standard error by starting each write with a carriage return, under a lock
 * so that reports from several threads do not mix.
 */
namespace Updraft.Desktop.Balance;

/// <summary>A one-line progress bar, drawn only when standard error is a terminal.</summary>
public sealed class ProgressBar(int total)
{
    const int Width = 30;
    readonly bool terminal = !Console.IsErrorRedirected;
    readonly Lock gate = new();

    public void Report(int done, string what)
    {
        if (!terminal) return;
        // Integer division rounds down, so 5 of 20 fills 7 cells.
        var filled = total == 0 ? Width : done * Width / total;
        lock (gate)
            Console.Error.Write($"\r[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{total} {what,-22}");
    }

    public void Finish()
    {
        if (terminal) Console.Error.WriteLine();
    }
}

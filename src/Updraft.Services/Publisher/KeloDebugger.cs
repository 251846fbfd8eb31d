namespace Updraft.Services.Publisher;

/// <summary>The publisher runtime's on-screen overlay of its latest reports.</summary>
public static class KeloDebugger
{
    const int Kept = 8;
    static readonly List<string> latest = new();
    public static bool Visible { get; private set; } = true;
    public static IReadOnlyList<string> Latest => latest;

    public static void Hide()
    {
        Visible = false;
        Recorder.Call(LocalPublisherAnalytics.Sdk, "KeloDebugger.Hide");
    }

    /// <summary>Testers toggle it with a key in the window.</summary>
    public static void Toggle() => Visible = !Visible;

    internal static void Report(string line)
    {
        latest.Add(line);
        if (latest.Count > Kept) latest.RemoveAt(0);
    }

    [Updraft.Engine.Core.ResetOnBoot]
    static void Reset()
    {
        latest.Clear();
        Visible = true;
    }
}

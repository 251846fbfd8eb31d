/*
 * Keeps the newest report lines and creates the overlay that draws them. Report adds a line, then
 * opens the view if none is alive; PublisherDebuggerView polls Latest and Visible. Reset clears
 * this static state on boot.
 */
using Updraft.Services.Core;

namespace Updraft.Services.Publisher;

/// <summary>The publisher runtime's on-screen overlay of its latest reports (drawn by <see cref="PublisherDebuggerView"/>).</summary>
public static class KeloDebugger
{
    const int Kept = 8;
    public const string View = "services/publisher_debugger";
    static readonly List<string> latest = new();
    static SceneObject? view;
    public static bool Visible { get; private set; } = true;
    public static IReadOnlyList<string> Latest => latest;

    public static void Hide()
    {
        Visible = false;
        Recorder.Call(LocalPublisherAnalytics.Sdk, "KeloDebugger.Hide");
    }

    /// <summary>Testers toggle it with F1.</summary>
    public static void Toggle() => Visible = !Visible;

    internal static void Report(string line)
    {
        latest.Add(line);
        // A ninth line pushes out the oldest, which leaves 8 in order of arrival.
        if (latest.Count > Kept) latest.RemoveAt(0);
        Open();
    }

    static void Open()
    {
        // A destroyed view counts as none, so the next report creates another.
        if (view is { IsDestroyed: false } || !Runtime.IsRunning) return;
        view = SceneObject.Instantiate(Resources.Template(View));
        SceneObject.DontDestroyOnLoad(view);
    }

    [Updraft.Engine.Core.ResetOnBoot]
    static void Reset()
    {
        latest.Clear();
        Visible = true;
        view = null;
    }
}

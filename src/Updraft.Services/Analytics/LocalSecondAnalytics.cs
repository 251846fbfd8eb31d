/*
 * Records initialisation and progression events in the local event log instead of sending them.
 * Initialized is only a flag for readers: events are recorded whether or not it is set.
 */
using Updraft.Services.Core;

namespace Updraft.Services.Analytics;

public sealed class LocalSecondAnalytics : ISecondAnalytics
{
    public const string Sdk = "second-analytics";
    public bool Initialized { get; private set; }

    public void Initialize()
    {
        Initialized = true;
        Recorder.Call(Sdk, "Initialize");
    }

    /// <summary>
    /// The arguments travel as a tuple to a static lambda, which captures nothing, so no closure is
    /// allocated for each event.
    /// </summary>
    public void NewProgressionEvent(ProgressionStatus status, string environment, string stage) =>
        Recorder.Call(Sdk, "NewProgressionEvent", (status, environment, stage), static (json, a) =>
        {
            json.WriteString("status", Name(a.status));
            json.WriteString("environment", a.environment);
            json.WriteString("stage", a.stage);
        });

    // The enum's own names, without the box its ToString would make.
    static string Name(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Started => "Started",
        ProgressionStatus.Completed => "Completed",
        ProgressionStatus.Failed => "Failed",
        _ => status.ToString(),
    };
}

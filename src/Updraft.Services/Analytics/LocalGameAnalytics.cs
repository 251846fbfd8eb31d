/*
 * Stands in for the game analytics SDK by recording its calls in the local event log. Only the
 * tracking request answers back: it picks an answer, records the request, then after a delay
 * records the answer and calls one listener method.
 */
using Updraft.Services.Core;

namespace Updraft.Services.Analytics;

public class LocalGameAnalytics : IGameAnalytics
{
    public const string Sdk = "game-analytics";
    GameAnalyticsSettings? settings;
    public bool Initialized { get; private set; }

    /// <summary>
    /// Loaded on first use and then kept by this instance.
    /// </summary>
    GameAnalyticsSettings Settings => settings ??= ServiceSettings.Load<GameAnalyticsSettings>("game-analytics.json");

    public void Initialize()
    {
        Initialized = true;
        Recorder.Call(Sdk, "Initialize");
    }

    public void NewDesignEvent(string eventId) => Recorder.Call(Sdk, "NewDesignEvent", eventId, static (json, id) => json.WriteString("eventId", id));

    public void SetCustomDimension01(string dimension) => Recorder.Call(Sdk, "SetCustomDimension01", dimension, static (json, d) => json.WriteString("dimension", d));

    public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener)
    {
        // Chosen at the time of the request, so the delayed callback reports this answer even if
        // the settings change meanwhile.
        var answer = AppSettings.Current.platform == Platform.IOS ? Settings.trackingAuthorization : TrackingAnswer.Authorized;
        Recorder.Call(Sdk, "RequestTrackingAuthorization");
        MainThread.After(Settings.answerDelay, () =>
        {
            // Recorded before the listener runs, so the log has the answer ahead of any calls the
            // listener makes.
            Recorder.Call(Sdk, "OnTrackingAuthorization", answer, static (json, a) => json.WriteString("answer", a.ToString()));
            switch (answer)
            {
                case TrackingAnswer.Authorized: listener.Authorized(); break;
                case TrackingAnswer.Denied: listener.Denied(); break;
                case TrackingAnswer.NotDetermined: listener.NotDetermined(); break;
                default: listener.Restricted(); break;
            }
        });
    }
}

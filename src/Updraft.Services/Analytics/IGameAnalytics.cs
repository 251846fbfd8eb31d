using Updraft.Engine;

namespace Updraft.Services.Analytics;

/// <summary>Hears the operating system's answer to the app-tracking authorization request.</summary>
public interface ITrackingAuthorizationListener
{
    void Authorized();
    void Denied();
    void NotDetermined();
    void Restricted();
}

public enum TrackingAnswer { Authorized, Denied, NotDetermined, Restricted }

/// <summary>The game analytics SDK.</summary>
public interface IGameAnalytics
{
    void Initialize();
    void NewDesignEvent(string eventId);
    void SetCustomDimension01(string dimension);
    /// <summary>Asks for app-tracking authorization; the answer goes to <paramref name="listener"/> on the main thread.</summary>
    void RequestTrackingAuthorization(ITrackingAuthorizationListener listener);
}

/// <summary>How the local analytics stand-in answers (content/services/game-analytics.json).</summary>
public sealed class GameAnalyticsSettings : ICheckedSettings
{
    /// <summary>The answer on the ios platform setting; other platforms have no such prompt and authorize.</summary>
    public TrackingAnswer trackingAuthorization = TrackingAnswer.Authorized;
    /// <summary>Seconds of real time the user takes to answer.</summary>
    public float answerDelay = 0.4f;

    public void Check(List<string> problems) => ServiceSettings.Seconds(problems, nameof(answerDelay), answerDelay);
}

public class LocalGameAnalytics : IGameAnalytics
{
    public const string Sdk = "game-analytics";
    GameAnalyticsSettings? settings;
    public bool Initialized { get; private set; }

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
        var answer = AppSettings.Current.platform == Platform.IOS ? Settings.trackingAuthorization : TrackingAnswer.Authorized;
        Recorder.Call(Sdk, "RequestTrackingAuthorization");
        MainThread.After(Settings.answerDelay, () =>
        {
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

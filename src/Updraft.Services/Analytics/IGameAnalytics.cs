namespace Updraft.Services.Analytics;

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

namespace Updraft.Services.Analytics;

/// <summary>Hears the operating system's answer to the app-tracking authorization request.</summary>
public interface ITrackingAuthorizationListener
{
    void Authorized();
    void Denied();
    void NotDetermined();
    void Restricted();
}

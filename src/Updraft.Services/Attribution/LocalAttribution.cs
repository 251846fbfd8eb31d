/*
 * Stands in for the attribution SDK by writing each call to the local event log under one SDK
 * name. Start also sets a flag, but no other method checks it, so calls made before Start are
 * recorded too.
 */
using Updraft.Services.Core;

namespace Updraft.Services.Attribution;

public sealed class LocalAttribution : IAttribution
{
    public const string Sdk = "attribution";
    public bool Started { get; private set; }

    public void Start(AttributionConfig config)
    {
        Started = true;
        // Writes out each config property by hand, so a property added to AttributionConfig stays
        // out of the log until it is added here as well.
        Recorder.Call(Sdk, "Start", config, static (json, c) =>
        {
            json.WriteString("appToken", c.AppToken);
            json.WriteString("environment", c.Environment.ToString());
            json.WriteBoolean("allowSuppressLogLevel", c.AllowSuppressLogLevel);
            json.WriteString("logLevel", c.LogLevel.ToString());
            json.WriteBoolean("sendInBackground", c.SendInBackground);
            json.WriteBoolean("eventBuffering", c.EventBuffering);
            json.WriteBoolean("launchDeferredDeeplink", c.LaunchDeferredDeeplink);
            json.WriteNumber("startDelay", c.StartDelay);
        });
    }

    public void TrackEvent(AttributionEvent attributionEvent) => Recorder.Call(Sdk, "TrackEvent", attributionEvent.EventToken, static (json, token) => json.WriteString("eventToken", token));
    public void GdprForgetMe() => Recorder.Call(Sdk, "GdprForgetMe");
    public void OnPause() => Recorder.Call(Sdk, "OnPause");
    public void OnResume() => Recorder.Call(Sdk, "OnResume");
}

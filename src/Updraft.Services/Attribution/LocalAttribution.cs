using Updraft.Services.Core;

namespace Updraft.Services.Attribution;

public sealed class LocalAttribution : IAttribution
{
    public const string Sdk = "attribution";
    public bool Started { get; private set; }

    public void Start(AttributionConfig config)
    {
        Started = true;
        Recorder.Call(Sdk, "Start", new
        {
            appToken = config.AppToken,
            environment = config.Environment.ToString(),
            allowSuppressLogLevel = config.AllowSuppressLogLevel,
            logLevel = config.LogLevel.ToString(),
            sendInBackground = config.SendInBackground,
            eventBuffering = config.EventBuffering,
            launchDeferredDeeplink = config.LaunchDeferredDeeplink,
            startDelay = config.StartDelay,
        });
    }

    public void TrackEvent(AttributionEvent attributionEvent) => Recorder.Call(Sdk, "TrackEvent", new { eventToken = attributionEvent.EventToken });
    public void GdprForgetMe() => Recorder.Call(Sdk, "GdprForgetMe");
    public void OnPause() => Recorder.Call(Sdk, "OnPause");
    public void OnResume() => Recorder.Call(Sdk, "OnResume");
}

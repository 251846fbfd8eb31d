namespace Updraft.Services.Attribution;

public enum AttributionEnvironment { Sandbox, Production }

public enum AttributionLogLevel { Verbose, Debug, Info, Warn, Error, Assert, Suppress }

/// <summary>The attribution SDK's start-up configuration.</summary>
public sealed class AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
{
    public string AppToken { get; } = appToken;
    public AttributionEnvironment Environment { get; } = environment;
    public bool AllowSuppressLogLevel { get; } = allowSuppressLogLevel;
    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
    public bool SendInBackground { get; set; }
    public bool EventBuffering { get; set; }
    public bool LaunchDeferredDeeplink { get; set; } = true;
    public double StartDelay { get; set; }
}

/// <summary>One event to track, named by its event token.</summary>
public sealed class AttributionEvent(string eventToken)
{
    public string EventToken { get; } = eventToken;
}

/// <summary>The attribution SDK: start, track events, forget the device, hear of pauses and resumes.</summary>
public interface IAttribution
{
    void Start(AttributionConfig config);
    void TrackEvent(AttributionEvent attributionEvent);
    /// <summary>The data-erasure request: forget this device and stop tracking it.</summary>
    void GdprForgetMe();
    void OnPause();
    void OnResume();
}

public sealed class LocalAttribution : IAttribution
{
    public const string Sdk = "attribution";
    public bool Started { get; private set; }

    public void Start(AttributionConfig config)
    {
        Started = true;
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

/*
 * Holds the options handed to IAttribution.Start. The token, environment and suppress permission
 * are fixed at construction, while the rest can be set until the config is passed on.
 */
namespace Updraft.Services.Attribution;

public enum AttributionEnvironment { Sandbox, Production }

public enum AttributionLogLevel { Verbose, Debug, Info, Warn, Error, Assert, Suppress }

/// <summary>The attribution SDK's start-up configuration.</summary>
public sealed class AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
{
    public string AppToken { get; } = appToken;
    public AttributionEnvironment Environment { get; } = environment;
    public bool AllowSuppressLogLevel { get; } = allowSuppressLogLevel;
    /// <summary>
    /// Left untouched, the log level is Info and deferred deeplinks are launched, while background
    /// sending, buffering and the start delay stay off or zero.
    /// </summary>
    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
    public bool SendInBackground { get; set; }
    public bool EventBuffering { get; set; }
    public bool LaunchDeferredDeeplink { get; set; } = true;
    public double StartDelay { get; set; }
}

namespace Updraft.Services.Studio;

/// <summary>
/// The names of the events the game sends and their parameters: the service stores any name, but the
/// dashboard's queries count these.
/// </summary>
public static class StudioEvents
{
    /// <summary>A session began (params: none).</summary>
    public const string SessionStart = "session_start";

    /// <summary>A variant's value was first used in play (params: experiment, variant).</summary>
    public const string Exposure = "exposure";

    /// <summary>A level began (params: level).</summary>
    public const string LevelStart = "level_start";

    /// <summary>A level ended (params: level, seconds, balls, multiplier).</summary>
    public const string LevelComplete = "level_complete";

    /// <summary>A design event of the analytics SDK (params: id, value).</summary>
    public const string Design = "design";

    /// <summary>An ad was shown (params: format = interstitial | rewarded | banner, unit).</summary>
    public const string AdShown = "ad_shown";

    /// <summary>An ad was closed (params: format, unit).</summary>
    public const string AdClosed = "ad_closed";

    /// <summary>An ad paid (params: format, unit, revenue, currency).</summary>
    public const string AdRevenue = "ad_revenue";

    /// <summary>The player answered the consent screens (params: analytics, ads: booleans).</summary>
    public const string Consent = "consent";

    /// <summary>An attribution event (params: token).</summary>
    public const string Attribution = "attribution";

    /// <summary>An app event of the social SDK (params: name and its own parameters).</summary>
    public const string Social = "social";
}

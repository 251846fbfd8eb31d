using Updraft.Services.Core;

namespace Updraft.Services.AdMediation;

/// <summary>
/// How the local ad network behaves (content/services/ad-network.json): how often it fills, how long
/// a load takes, how often loads and displays fail, and how long its ads run. Draws are seeded so a
/// headless run repeats exactly.
/// </summary>
public sealed class AdNetworkSettings : ICheckedSettings
{
    public int seed = 1;
    /// <summary>Share of load requests that get an ad (the rest fail with no fill).</summary>
    public float fillRate = 0.9f;
    /// <summary>Seconds of real time from a load request to its answer.</summary>
    public float loadLatency = 0.6f;
    /// <summary>Share of load requests that fail with a network error before any fill.</summary>
    public float loadFailureRate = 0.05f;
    /// <summary>Share of show requests for a ready ad that fail to display.</summary>
    public float displayFailureRate = 0.02f;
    /// <summary>Seconds an interstitial runs before its close button appears.</summary>
    public float interstitialCloseAfter = 3f;
    /// <summary>Seconds a rewarded video must run to pay out.</summary>
    public float rewardedLength = 6f;
    /// <summary>Seconds before a banner that got no ad asks again.</summary>
    public float bannerRetry = 5f;

    public void Check(List<string> problems)
    {
        ServiceSettings.Share(problems, nameof(fillRate), fillRate);
        ServiceSettings.Share(problems, nameof(loadFailureRate), loadFailureRate);
        ServiceSettings.Share(problems, nameof(displayFailureRate), displayFailureRate);
        ServiceSettings.Seconds(problems, nameof(loadLatency), loadLatency);
        ServiceSettings.Seconds(problems, nameof(interstitialCloseAfter), interstitialCloseAfter);
        ServiceSettings.Seconds(problems, nameof(bannerRetry), bannerRetry);
        if (rewardedLength <= 0) problems.Add($"{nameof(rewardedLength)}: must be greater than 0");
        else ServiceSettings.Seconds(problems, nameof(rewardedLength), rewardedLength);
    }
}

/// <summary>The remote-variable service's values (content/services/remote-variables.json).</summary>
public sealed class RemoteVariableSettings
{
    public Dictionary<string, string> variables = new();
}

/*
 * Keeps an interstitial loaded through a cycle of SDK events. The constructor subscribes and
 * requests the first load, a failed load schedules another after a growing delay, and an ad that
 * closes or cannot be displayed requests the next. ShowAd needs both MAXMan's deadline to have
 * passed and the SDK to have an ad ready; otherwise the request is dropped, not queued.
 */
using Updraft.Services;
using Updraft.Services.AdMediation;

namespace QuilloSDK;

/// <summary>The interstitial ad unit: keeps an ad loaded, retries failed loads with back-off, shows under pacing.</summary>
public sealed class MaxInterstitial
{
    public Action? onShowComplete;
    public string adUnitId;
    public int retryAttempt;
    readonly IAdMediation sdk = ServiceRegistry.AdMediation;

    public MaxInterstitial(string adUnitId, Action? onShowComplete)
    {
        this.adUnitId = adUnitId;
        this.onShowComplete = onShowComplete;
        InitializeInterstitialAds();
    }

    /// <summary>Seconds before the next load after the n-th failed load in a row: 2, 4, 8 … capped at 64.</summary>
    public static float BackOff(int failures) => (float)Math.Pow(2, Math.Min(6, failures));

    void InitializeInterstitialAds()
    {
        // The handlers are attached before the first load is requested, so its result cannot
        // arrive unheard.
        sdk.OnInterstitialLoadedEvent += OnInterstitialLoadedEvent;
        sdk.OnInterstitialLoadFailedEvent += OnInterstitialLoadFailedEvent;
        sdk.OnInterstitialDisplayedEvent += OnInterstitialDisplayedEvent;
        sdk.OnInterstitialClickedEvent += OnInterstitialClickedEvent;
        sdk.OnInterstitialHiddenEvent += OnInterstitialHiddenEvent;
        sdk.OnInterstitialDisplayFailedEvent += OnInterstitialAdFailedToDisplayEvent;
        LoadInterstitial();
    }

    void LoadInterstitial() => sdk.LoadInterstitial(adUnitId);

    public void ShowAd()
    {
        var remaining = MAXMan.SkipInterstitialUntil - MAXMan.RealTime();
        if (remaining > 0)
        {
            StringDebug.Log(string.Format("Interstitial Ad requests will be skipped for the next {0} seconds", remaining), MAXMan.ColorCode);
            return;
        }
        if (sdk.IsInterstitialReady(adUnitId)) sdk.ShowInterstitial(adUnitId);
    }

    /// <summary>
    /// A successful load ends the run of failures, so the next failure waits 2 seconds again.
    /// </summary>
    void OnInterstitialLoadedEvent(string id, AdInfo info) => retryAttempt = 0;

    void OnInterstitialLoadFailedEvent(string id, AdError error)
    {
        // Counting first makes the first failure wait BackOff(1), 2 seconds, rather than
        // BackOff(0), 1 second.
        retryAttempt++;
        Centralizer.Add_DelayedAct(LoadInterstitial, BackOff(retryAttempt), false);
    }

    void OnInterstitialDisplayedEvent(string id, AdInfo info)
    {
        StudioLink.Events?.AdShown(AdFormat, id);
        if (info.Revenue > 0) StudioLink.Events?.AdRevenue(AdFormat, id, info.Revenue, "USD");
    }

    const string AdFormat = "interstitial";

    void OnInterstitialClickedEvent(string id, AdInfo info) { }

    /// <summary>
    /// Leaves onShowComplete uncalled, so an ad that never appeared starts no new gap.
    /// </summary>
    void OnInterstitialAdFailedToDisplayEvent(string id, AdError error, AdInfo info) => LoadInterstitial();

    void OnInterstitialHiddenEvent(string id, AdInfo info)
    {
        StudioLink.Events?.AdClosed(AdFormat, id);
        LoadInterstitial();
        onShowComplete?.Invoke();
    }
}

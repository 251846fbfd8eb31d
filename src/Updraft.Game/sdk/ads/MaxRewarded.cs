/*
 * Runs one rewarded video at a time and answers the caller with true or false. When an ad is
 * ready, ShowAd stores the callback and sets requestPending; the reward, hidden or display-failed
 * event then settles the request through OnRequestComplete, and the first of them to arrive
 * decides the result. A request that cannot start is answered false at once. Failed loads are
 * retried with the delays of MaxInterstitial.BackOff.
 */
using Updraft.Services;
using Updraft.Services.AdMediation;

namespace QuilloSDK;

/// <summary>The rewarded ad unit: keeps a video loaded and answers each show request with one outcome.</summary>
public sealed class MaxRewarded
{
    public bool log;
    public Action seenRVSuccessfully;
    public string adUnitId;
    public Action<bool>? requestedActionOnComplete;
    public bool requestPending;
    public int retryAttempt;
    readonly IAdMediation sdk = ServiceRegistry.AdMediation;

    public MaxRewarded(string adUnitId, Action seenRVSuccessfully, bool log)
    {
        this.log = log;
        this.seenRVSuccessfully = seenRVSuccessfully;
        this.adUnitId = adUnitId;
        InitializeRewardedAds();
    }

    void InitializeRewardedAds()
    {
        sdk.OnRewardedAdLoadedEvent += OnRewardedAdLoadedEvent;
        sdk.OnRewardedAdLoadFailedEvent += OnRewardedAdLoadFailedEvent;
        sdk.OnRewardedAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        sdk.OnRewardedAdClickedEvent += OnRewardedAdClickedEvent;
        sdk.OnRewardedAdRevenuePaidEvent += OnRewardedAdRevenuePaidEvent;
        sdk.OnRewardedAdHiddenEvent += OnRewardedAdHiddenEvent;
        sdk.OnRewardedAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        sdk.OnRewardedAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    void Write(string line)
    {
        if (log) Log.Info(line);
    }

    void LoadRewardedAd()
    {
        Write("AD load requested");
        sdk.LoadRewardedAd(adUnitId);
    }

    public void ShowAd(Action<bool>? onComplete)
    {
        string message;
        // There is room for one stored callback, so a second request is refused here rather than
        // overwriting the first caller's.
        if (requestPending) message = "<color=#ff00ff>Previous request pending...</color>";
        else if (sdk.IsRewardedAdReady(adUnitId))
        {
            // The callback and the flag are set before the SDK is asked to show, so an event
            // raised during that call already finds the request.
            requestedActionOnComplete = onComplete;
            requestPending = true;
            sdk.ShowRewardedAd(adUnitId);
            return;
        }
        else message = "<color=#ff00ff>Ad not ready...</color>";
        Write(message);
        onComplete?.Invoke(false);
    }

    void OnRewardedAdLoadedEvent(string id, AdInfo info)
    {
        Write("AD loaded");
        // Brings the retry delay back to its shortest for the next failure.
        retryAttempt = 0;
    }

    void OnRewardedAdLoadFailedEvent(string id, AdError error)
    {
        retryAttempt++;
        Write(string.Format("Ad failed to display... attempt {0}", retryAttempt));
        Centralizer.Add_DelayedAct(LoadRewardedAd, MaxInterstitial.BackOff(retryAttempt), false);
    }

    void OnRewardedAdReceivedRewardEvent(string id, AdReward reward, AdInfo info)
    {
        Write("<color=#ff55ff>Ad successful...</color>");
        // Settling the request here clears requestPending, so the hidden event that follows a
        // rewarded video does not answer the caller again with false.
        if (requestPending) OnRequestComplete(true);
    }

    void OnRewardedAdHiddenEvent(string id, AdInfo info)
    {
        StudioLink.Events?.AdClosed(AdFormat, id);
        LoadRewardedAd();
        Write("<color=#ff00ff>Ad closed by user...</color>");
        // A request still pending at this point has had no reward event, so closing the ad counts
        // as failure.
        if (requestPending) OnRequestComplete(false);
    }

    void OnRewardedAdFailedToDisplayEvent(string id, AdError error, AdInfo info)
    {
        LoadRewardedAd();
        Write("<color=#ff00ff>Ad failed to display...</color>");
        if (requestPending) OnRequestComplete(false);
    }

    const string AdFormat = "rewarded";

    void OnRewardedAdDisplayedEvent(string id, AdInfo info) => StudioLink.Events?.AdShown(AdFormat, id);

    void OnRewardedAdClickedEvent(string id, AdInfo info) { }

    void OnRewardedAdRevenuePaidEvent(string id, AdInfo info) => StudioLink.Events?.AdRevenue(AdFormat, id, info.Revenue, "USD");

    void OnRequestComplete(bool success)
    {
        // The success hook runs before the caller's callback, so MAXMan's interstitial deadline
        // has been updated by the time the caller reacts, and an interstitial requested from that
        // callback is paced by it.
        if (success) seenRVSuccessfully();
        requestedActionOnComplete?.Invoke(success);
        requestPending = false;
    }
}

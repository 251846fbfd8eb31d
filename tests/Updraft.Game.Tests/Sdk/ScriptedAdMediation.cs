/*
 * Lets ad code be tested without a network or a clock. Load, show and banner calls only add a line
 * to Calls, and nothing follows from them until the test calls a raising method such as
 * InterstitialLoaded. The test also sets the two readiness flags by hand, since neither loads nor
 * events change them. Events are raised synchronously, so their effects can be read from Calls as
 * soon as the raising method returns, unless the listener defers its work.
 */
using Updraft.Services.AdMediation;

namespace Updraft.Game.Tests.Sdk;

/// <summary>An ad-mediation SDK whose events a test raises by hand; it records the calls the units make.</summary>
public sealed class ScriptedAdMediation : IAdMediation
{
    /// <summary>
    /// Holds the calls in the order they were made. Ad unit ids and placements are left out; only
    /// the consent value and the banner position are recorded with their call.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Both start as false, and raising a loaded event does not set them, so a test that wants an
    /// ad shown must set the flag itself.
    /// </summary>
    public bool InterstitialReady, RewardedReady;
    /// <summary>
    /// Every raised event carries the id "unit", whatever id the code asked to load.
    /// </summary>
    static readonly AdInfo Info = new("unit", "scripted", 0);
    static readonly AdError Error = new(AdErrorCode.NoFill, "no fill");

    /// <summary>
    /// Subscribers are dropped and the event never fires. Code under test has to go by
    /// IsInitialized, which is true from the start.
    /// </summary>
    public event Action<SdkConfiguration>? OnSdkInitializedEvent { add { } remove { } }
    public void SetVerboseLogging(bool enabled) { }
    public void SetSdkKey(string sdkKey) { }
    /// <summary>
    /// Like the two setters above, this leaves no trace in Calls.
    /// </summary>
    public void InitializeSdk(string[]? adUnitIds = null) { }
    public bool IsInitialized => true;
    public void SetHasUserConsent(bool hasUserConsent) => Calls.Add($"SetHasUserConsent {hasUserConsent}");
    public void ShowMediationDebugger() => Calls.Add("ShowMediationDebugger");
    /// <summary>
    /// No variable is ever set, so the caller gets its own default back.
    /// </summary>
    public string GetVariableString(string key, string defaultValue) => defaultValue;

    public event Action<string, AdInfo>? OnInterstitialLoadedEvent;
    public event Action<string, AdError>? OnInterstitialLoadFailedEvent;
    public event Action<string, AdInfo>? OnInterstitialDisplayedEvent;
    public event Action<string, AdInfo>? OnInterstitialClickedEvent;
    public event Action<string, AdInfo>? OnInterstitialHiddenEvent;
    public event Action<string, AdError, AdInfo>? OnInterstitialDisplayFailedEvent;
    public void LoadInterstitial(string adUnitId) => Calls.Add("LoadInterstitial");
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;
    /// <summary>
    /// Recorded even when the ready flag is false, and no displayed or hidden event follows by
    /// itself.
    /// </summary>
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Calls.Add("ShowInterstitial");

    public event Action<string, AdInfo>? OnRewardedAdLoadedEvent;
    public event Action<string, AdError>? OnRewardedAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnRewardedAdDisplayedEvent;
    public event Action<string, AdInfo>? OnRewardedAdClickedEvent;
    public event Action<string, AdInfo>? OnRewardedAdRevenuePaidEvent;
    public event Action<string, AdInfo>? OnRewardedAdHiddenEvent;
    public event Action<string, AdError, AdInfo>? OnRewardedAdDisplayFailedEvent;
    public event Action<string, AdReward, AdInfo>? OnRewardedAdReceivedRewardEvent;
    public void LoadRewardedAd(string adUnitId) => Calls.Add("LoadRewardedAd");
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Calls.Add("ShowRewardedAd");

    public void CreateBanner(string adUnitId, BannerPosition position) => Calls.Add($"CreateBanner {position}");
    public void SetBannerBackgroundColor(string adUnitId, Color color) => Calls.Add("SetBannerBackgroundColor");
    public void ShowBanner(string adUnitId) => Calls.Add("ShowBanner");
    public void HideBanner(string adUnitId) => Calls.Add("HideBanner");

    /// <summary>
    /// Does nothing when no one has subscribed, as with each raising method below.
    /// </summary>
    public void InterstitialLoaded() => OnInterstitialLoadedEvent?.Invoke("unit", Info);
    public void InterstitialLoadFailed() => OnInterstitialLoadFailedEvent?.Invoke("unit", Error);
    public void InterstitialHidden() => OnInterstitialHiddenEvent?.Invoke("unit", Info);
    public void InterstitialDisplayFailed() => OnInterstitialDisplayFailedEvent?.Invoke("unit", Error, Info);
    /// <summary>
    /// Leaves the ad open; the test closes it with InterstitialHidden.
    /// </summary>
    public void InterstitialShownAndClicked()
    {
        OnInterstitialDisplayedEvent?.Invoke("unit", Info);
        OnInterstitialClickedEvent?.Invoke("unit", Info);
    }

    public void RewardedLoaded() => OnRewardedAdLoadedEvent?.Invoke("unit", Info);
    public void RewardedLoadFailed() => OnRewardedAdLoadFailedEvent?.Invoke("unit", Error);
    /// <summary>
    /// Raises displayed, revenue and clicked in that order. Reward and hidden are separate methods,
    /// so a test can put them in either order or leave the reward out, as when a player closes the
    /// ad early.
    /// </summary>
    public void RewardedShown()
    {
        OnRewardedAdDisplayedEvent?.Invoke("unit", Info);
        OnRewardedAdRevenuePaidEvent?.Invoke("unit", Info);
        OnRewardedAdClickedEvent?.Invoke("unit", Info);
    }
    public void RewardedReward() => OnRewardedAdReceivedRewardEvent?.Invoke("unit", new AdReward("coins", 1), Info);
    public void RewardedHidden() => OnRewardedAdHiddenEvent?.Invoke("unit", Info);
    public void RewardedDisplayFailed() => OnRewardedAdDisplayFailedEvent?.Invoke("unit", Error, Info);
}

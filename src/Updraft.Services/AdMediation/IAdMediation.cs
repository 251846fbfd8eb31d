namespace Updraft.Services.AdMediation;

public enum ConsentDialogState { Unknown, Applies, DoesNotApply }

public sealed record SdkConfiguration(ConsentDialogState ConsentDialogState);

/// <summary>What the network says about an ad it served.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, double Revenue);

public enum AdErrorCode { NoFill, NetworkError, DisplayFailed, NotReady, AlreadyShowing }

public sealed record AdError(AdErrorCode Code, string Message);

public sealed record AdReward(string Label, int Amount);

public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>
/// The ad-mediation SDK as the app uses it: start-up, the user-consent flag, the mediation debugger,
/// interstitial, rewarded and banner operations per ad unit with their events, and the
/// remote-variable service. Every event is raised on the main thread.
/// </summary>
public interface IAdMediation
{
    event Action<SdkConfiguration>? OnSdkInitializedEvent;
    void SetVerboseLogging(bool enabled);
    void SetSdkKey(string sdkKey);
    void InitializeSdk(string[]? adUnitIds = null);
    bool IsInitialized { get; }
    /// <summary>True while an interstitial or rewarded ad covers the screen.</summary>
    bool IsShowingFullscreenAd => false;

    void SetHasUserConsent(bool hasUserConsent);
    void ShowMediationDebugger();
    /// <summary>The remote-variable service: the text under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    string GetVariableString(string key, string defaultValue);

    event Action<string, AdInfo>? OnInterstitialLoadedEvent;
    event Action<string, AdError>? OnInterstitialLoadFailedEvent;
    event Action<string, AdInfo>? OnInterstitialDisplayedEvent;
    event Action<string, AdInfo>? OnInterstitialClickedEvent;
    event Action<string, AdInfo>? OnInterstitialHiddenEvent;
    event Action<string, AdError, AdInfo>? OnInterstitialDisplayFailedEvent;
    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null);

    event Action<string, AdInfo>? OnRewardedAdLoadedEvent;
    event Action<string, AdError>? OnRewardedAdLoadFailedEvent;
    event Action<string, AdInfo>? OnRewardedAdDisplayedEvent;
    event Action<string, AdInfo>? OnRewardedAdClickedEvent;
    event Action<string, AdInfo>? OnRewardedAdRevenuePaidEvent;
    event Action<string, AdInfo>? OnRewardedAdHiddenEvent;
    event Action<string, AdError, AdInfo>? OnRewardedAdDisplayFailedEvent;
    event Action<string, AdReward, AdInfo>? OnRewardedAdReceivedRewardEvent;
    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null);

    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);
}

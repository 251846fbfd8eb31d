/*
 * Builds the ad units whose identifiers are valid and offers static calls to show them.
 * InitializeSuperEarly comes first: it creates the units, wires the test canvas's buttons, sets
 * Instance and applies the A/B gap. A closed interstitial or an earned reward calls back here and
 * can push SkipInterstitialUntil later, and MaxInterstitial.ShowAd compares that deadline with
 * RealTime before it shows anything. A show call for a unit that was not created logs an error
 * instead.
 */
using Updraft.Services;

namespace QuilloSDK;

/// <summary>
/// The ad module: creates one interstitial, rewarded and banner unit for this platform's ad-unit
/// identifiers, offers the ad entry points, and paces interstitials on the real-time clock.
/// </summary>
public sealed class MAXMan : Component, IQuilloInitiatable
{
    public const string ColorCode = "9a8ffd";
    public LogLevel ActiveLogLevel = LogLevel.None;
    public bool showMaxMediationDebugger;
    public bool enableTestUI = true;
    public bool enableBannerSafeZone;
    [Bounds(0, 3600, Unit = "seconds")] public float skipTimeBetweenInterstitials = 15;
    [Bounds(0, 3600, Unit = "seconds")] public float skipTimeAfterRV = 15;
    public IDKeeper interstitialUnitID = new();
    public IDKeeper rewardedAdUnitID = new();
    public IDKeeper bannerAdUnitID = new();
    public Template? adsHelperCanvasTemplate;
    public MAXAdsHelperCanvasController? helperCanvas;
    public bool IsReady { get; set; }

    public static MAXMan? Instance { get; private set; }
    public static MaxInterstitial? interstitial { get; private set; }
    public static MaxRewarded? rewarded { get; private set; }
    public static MaxBanner? banner { get; private set; }
    /// <summary>Seconds of real time since start-up before which interstitial requests are skipped.</summary>
    public static float SkipInterstitialUntil { get; private set; }

    /// <summary>The pacing clock: real time since start-up, untouched by the game's time scale.</summary>
    internal static Func<float> RealTime = () => Time.RealtimeSinceStartup;

    public string LogColorCode => ColorCode;

    public void InitializeSuperEarly(bool hasConsent, Action<IQuilloInitiatable> onModuleReadyToUse)
    {
        SkipInterstitialUntil = 0;
        if (ActiveLogLevel >= LogLevel.Important) StringDebug.Log("Max init", ColorCode);
        if (interstitialUnitID.isValid) interstitial = new MaxInterstitial(interstitialUnitID.id, OnInterstitialComplete);
        if (rewardedAdUnitID.isValid) rewarded = new MaxRewarded(rewardedAdUnitID.id, OnRVComplete, log: false);
        if (bannerAdUnitID.isValid) banner = new MaxBanner(bannerAdUnitID.id, new Color(1, 1, 1, 1), log: false);
        if (showMaxMediationDebugger) Centralizer.Add_DelayedAct(ServiceRegistry.AdMediation.ShowMediationDebugger, 5f, false);
        if (adsHelperCanvasTemplate != null)
        {
            helperCanvas = SceneObject.Instantiate(adsHelperCanvasTemplate, SceneObject).GetComponent<MAXAdsHelperCanvasController>();
            if (helperCanvas != null)
            {
                helperCanvas.testCanvas?.SetActive(enableTestUI);
                helperCanvas.bannerSafeZone?.SetActive(enableBannerSafeZone);
                helperCanvas.showBanner?.AddListener(ShowBanner);
                helperCanvas.hideBanner?.AddListener(HideBanner);
                helperCanvas.showInterStitial?.AddListener(ShowInterstitial);
                helperCanvas.showRV?.AddListener(TestRV);
            }
        }
        // ApplyABValues returns at once while Instance is null, and it overwrites
        // skipTimeBetweenInterstitials. So Instance is set and the authored gap saved before the
        // call.
        Instance = this;
        authoredGap = skipTimeBetweenInterstitials;
        ApplyABValues();
        onModuleReadyToUse?.Invoke(this);
        IsReady = true;
    }

    // The gap as authored, which holds while the A/B setting is silent.
    float authoredGap = 15;
    /// <summary>
    /// Whether the last ApplyABValues found a gap in the A/B setting. OnInterstitialComplete marks
    /// the setting as used only while this is true.
    /// </summary>
    bool gapFromAB;

    /// <summary>The A/B setting's interstitial gap, or the authored one while it has none.</summary>
    public static void ApplyABValues()
    {
        if (Instance == null) return;
        // With an authored gap of 15 and an A/B gap of 30 the gap becomes 30. If a later call
        // finds no A/B value, it returns to 15, because authoredGap keeps the value saved at
        // initialisation.
        Instance.gapFromAB = ABValues.TryInterstitialGap(out var gap);
        Set_MinimumInterstitialGap(Instance.gapFromAB ? gap : Instance.authoredGap);
    }

    /// <summary>
    /// Silences the messages guarded by ActiveLogLevel; the errors for missing units are still
    /// written.
    /// </summary>
    public void ForceDisableLogs() => ActiveLogLevel = LogLevel.None;

    public static void ShowInterstitial()
    {
        if (interstitial != null) interstitial.ShowAd();
        else Log.Error("interstitial AD not setup!");
    }

    public static void ShowRV(Action<bool>? onComplete)
    {
        if (rewarded != null)
        {
            rewarded.ShowAd(onComplete);
            return;
        }
        Log.Error("rewarded AD not setup!");
        // The caller gets its answer even without a unit, so code waiting on the result can carry
        // on.
        onComplete?.Invoke(false);
    }

    public static void ShowBanner()
    {
        if (banner != null) banner.SetActive(true);
        else Log.Error("banner AD not setup!");
    }

    public static void HideBanner()
    {
        if (banner != null) banner.SetActive(false);
        else Log.Error("banner AD not setup!");
    }

    /// <summary>
    /// Needs Instance, so call it only after InitializeSuperEarly. A new gap counts from the next
    /// interstitial that closes; a deadline already set stays as it is.
    /// </summary>
    public static void Set_MinimumInterstitialGap(float value) => Instance!.skipTimeBetweenInterstitials = value;

    public static void Set_InterstitialSkipTimeAfterRV(float value) => Instance!.skipTimeAfterRV = value;

    /// <summary>
    /// Moves the deadline later, never earlier. With the deadline at 100, a reward earned at 80
    /// with a skip of 15 suggests 95, which is ignored.
    /// </summary>
    static void InterstitialSkipTime_SuggestNewLimit(float newTimeLimit)
    {
        if (newTimeLimit > SkipInterstitialUntil) SkipInterstitialUntil = newTimeLimit;
    }

    void OnInterstitialComplete()
    {
        if (gapFromAB) ABValues.Used(ABtype.InterstitialGap);
        InterstitialSkipTime_SuggestNewLimit(RealTime() + skipTimeBetweenInterstitials);
    }

    /// <summary>
    /// MaxRewarded calls this only for a successful outcome, so a video closed without its reward
    /// leaves the interstitial deadline alone.
    /// </summary>
    void OnRVComplete() => InterstitialSkipTime_SuggestNewLimit(RealTime() + skipTimeAfterRV);

    void TestRV() => ShowRV(result =>
    {
        if (ActiveLogLevel >= LogLevel.Important) StringDebug.Log(string.Format("RV completed with success result: {0}", result), ColorCode);
    });

    [ResetOnBoot]
    static void Reset()
    {
        Instance = null;
        interstitial = null;
        rewarded = null;
        banner = null;
        SkipInterstitialUntil = 0;
        // RealTime can be replaced from within the assembly, so a boot puts the engine's clock
        // back along with the other static state.
        RealTime = () => Time.RealtimeSinceStartup;
    }

    /// <summary>Testers bring up the ads test canvas with F2 in the window, whatever the authored flag.</summary>
    protected override void Update()
    {
        if (Input.KeyPressed(Key.F2) && helperCanvas?.testCanvas is { } canvas) canvas.SetActive(!canvas.ActiveSelf);
    }
}

using System.Collections;
using Updraft.Services;

namespace QuilloSDK;

/// <summary>
/// The consent module: keeps the user's answers about data use for analytics and for ads, applies
/// them to the outside SDKs, shows the consent screens once on a first run (over the game, without
/// holding start-up back) and keeps a floating data-settings button while a permission is missing.
/// </summary>
public sealed class GDPRMan : Component, IQuilloInitiatable
{
    public const string ColorCode = "440088";
    public const string AnalyticsKey = "GDPR_analytics", AdsKey = "GDPR_ads",
        ChoiceConfirmedKey = "GDPR_choiceConfirmed", AdjustForgotKey = "GDPR_adjustForgot";

    public static bool isGDPR_flowActive { get; private set; }
    public static bool ConsentApplies { get; private set; }
    public static GDPRMan? Instance { get; private set; }
    public static event Action? onGDPR_FlowEnableDisable;
    static HardData<bool>? analyticsState, adsState, choiceConfirmed, adjustForgot;
    static GDPRFlowController? gdprCanvas;
    static Action<IQuilloInitiatable>? ReportModuleIsReady;
    static Action? reopenHandler;

    public Template? gdprTemplate;
    public bool waitForGDPRFlow;
    public bool enforceConsentFlow;
    public List<string> partnerLinks = new();
    public bool enableModuleLogs = true;
    public bool IsReady { get; set; }

    public string LogColorCode => ColorCode;

    public static bool HasAnalyticsPermission => analyticsState?.value ?? false;
    public static bool HasAdPermission => adsState?.value ?? false;
    public static bool IsPermissionPending => !HasAnalyticsPermission || !HasAdPermission;
    public static GDPRFlowController? Screens => gdprCanvas;

    public void InitializeSuperEarly(bool hasConsent, Action<IQuilloInitiatable> onModuleReadyToUse)
    {
        Instance = this;
        analyticsState = new HardData<bool>(AnalyticsKey, false);
        adsState = new HardData<bool>(AdsKey, false);
        choiceConfirmed = new HardData<bool>(ChoiceConfirmedKey, false);
        adjustForgot = new HardData<bool>(AdjustForgotKey, false);
        if (gdprTemplate != null)
        {
            gdprCanvas = SceneObject.Instantiate(gdprTemplate, SceneObject).GetComponent<GDPRFlowController>();
            gdprCanvas?.SetName(AppSettings.Current.productName);
            gdprCanvas?.PopulateLinks(partnerLinks);
            gdprCanvas?.Disable();
        }
        // The ad SDK does not keep the answer between runs: tell it again what the user chose.
        if (choiceConfirmed.value)
        {
            ServiceRegistry.AdMediation.SetHasUserConsent(adsState.value);
            // The floating button comes back as the last answer left it, so a refusal can still be changed after a restart.
            ShowDataSettingsButton();
        }
        else StartRoutine(FirstRunFlow());
        StudioLink.Consent(HasAnalyticsPermission, HasAdPermission, answered: false);
        onModuleReadyToUse?.Invoke(this);
    }

    public void ForceDisableLogs() => enableModuleLogs = false;

    /// <summary>Until the user has answered once, the first-time flow opens over the game as soon as it runs.</summary>
    IEnumerator FirstRunFlow()
    {
        while (!Quillo.IsReady) yield return null;
        yield return null;
        if (gdprCanvas == null || choiceConfirmed!.value || isGDPR_flowActive) yield break;
        gdprCanvas.StartFlow(OnGDPRFlowResult);
        FlowOpened();
    }

    public static void RequestGDPRFlow()
    {
        if (gdprCanvas == null)
        {
            Log.Error("The consent screens are not set up");
            return;
        }
        gdprCanvas.ReturnToFlow(OnGDPRFlowResult);
        FlowOpened();
    }

    static void FlowOpened()
    {
        isGDPR_flowActive = true;
        onGDPR_FlowEnableDisable?.Invoke();
    }

    static void OnGDPRFlowResult(bool analytics, bool ads)
    {
        choiceConfirmed!.value = true;
        analyticsState!.value = analytics;
        adsState!.value = ads;
        ServiceRegistry.AdMediation.SetHasUserConsent(ads);
        StudioLink.Consent(analytics, ads, answered: true);
        if (!analytics && !adjustForgot!.value)
        {
            ServiceRegistry.Attribution.GdprForgetMe();
            adjustForgot.value = true;
        }
        var report = ReportModuleIsReady;
        ReportModuleIsReady = null;
        report?.Invoke(Instance!);
        if (Instance != null) Instance.IsReady = true;
        ShowDataSettingsButton();
        isGDPR_flowActive = false;
        onGDPR_FlowEnableDisable?.Invoke();
    }

    /// <summary>The floating data-settings button: shown while a permission is missing, with one handler that reopens the options.</summary>
    static void ShowDataSettingsButton()
    {
        if (gdprCanvas?.disruptiveButton is not { } button) return;
        button.SceneObject.SetActive(IsPermissionPending);
        button.RemoveAllListeners();
        button.AddListener(reopenHandler ??= RequestGDPRFlow);
    }

    [ResetOnBoot]
    static void Reset()
    {
        isGDPR_flowActive = false;
        ConsentApplies = false;
        Instance = null;
        onGDPR_FlowEnableDisable = null;
        analyticsState = adsState = choiceConfirmed = adjustForgot = null;
        gdprCanvas = null;
        ReportModuleIsReady = null;
        reopenHandler = null;
    }
}

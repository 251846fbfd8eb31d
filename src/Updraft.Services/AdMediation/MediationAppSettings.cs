namespace Updraft.Services.AdMediation;

/// <summary>The ad-mediation stand-in's part of app.json.</summary>
public sealed class MediationAppSettings : IAppSettingsPart
{
    /// <summary>Key of the ad-mediation SDK. A secret: never logged or recorded in clear.</summary>
    public string adMediationSdkKey = "";
    /// <summary>Seconds the local ad-mediation stand-in takes to report that it is initialised.</summary>
    [Bounds(0, 60, Unit = "seconds")] public float adMediationInitDelay = 0.3f;
    /// <summary>Consent-dialog state the stand-in reports: "Applies", "DoesNotApply" or "Unknown".</summary>
    public string consentDialogState = "DoesNotApply";

    public static MediationAppSettings Current => AppSettings.Current.Part<MediationAppSettings>();

    /// <summary>The key the app starts the SDK with: UPDRAFT_AD_SDK_KEY when set, so a build machine need not write it into content.</summary>
    public string SdkKey => Environment.GetEnvironmentVariable("UPDRAFT_AD_SDK_KEY") is { Length: > 0 } key ? key : adMediationSdkKey;
}

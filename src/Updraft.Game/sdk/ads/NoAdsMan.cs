namespace QuilloSDK;

/// <summary>Holds the place of the no-ads purchase in the module list; it only reports ready.</summary>
public sealed class NoAdsMan : Component, IQuilloInitiatable
{
    public static bool isBlockingAds { get; private set; }
    public bool enableModuleLogs;
    public bool IsReady { get; set; }
    public string LogColorCode => "ffffff";

    public void InitializeSuperEarly(bool hasConsent, Action<IQuilloInitiatable> onModuleReadyToUse) => onModuleReadyToUse?.Invoke(this);

    public void ForceDisableLogs() => enableModuleLogs = false;

    [ResetOnBoot]
    static void Reset() => isBlockingAds = false;
}

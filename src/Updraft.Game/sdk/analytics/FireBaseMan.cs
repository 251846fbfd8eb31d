namespace QuilloSDK;

/// <summary>Holds the cloud analytics service's place in the module list; it only reports ready.</summary>
public sealed class FireBaseMan : Component, IQuilloInitiatable
{
    public bool enableModuleLogs = true;
    public bool IsReady { get; set; }
    public string LogColorCode => "f5820d";

    public void InitializeSuperEarly(bool hasConsent, Action<IQuilloInitiatable> onModuleReadyToUse) => onModuleReadyToUse?.Invoke(this);

    public void ForceDisableLogs() => enableModuleLogs = false;
}

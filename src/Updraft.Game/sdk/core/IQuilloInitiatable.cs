namespace QuilloSDK;

/// <summary>
/// What every SDK module offers the orchestrator. A module reports that it is ready by calling
/// <c>onModuleReadyToUse</c> with itself, once, inside <see cref="InitializeSuperEarly"/> or later on the main thread.
/// </summary>
public interface IQuilloInitiatable
{
    void InitializeSuperEarly(bool hasConsent, Action<IQuilloInitiatable> onModuleReadyToUse);
    string LogColorCode { get; }
    bool IsReady { get; set; }
    void ForceDisableLogs();
}

namespace Updraft.Services.AdMediation;

public enum ConsentDialogState { Unknown, Applies, DoesNotApply }

public sealed record SdkConfiguration(ConsentDialogState ConsentDialogState);

/// <summary>The ad-mediation SDK as the app uses it.</summary>
public interface IAdMediation
{
    /// <summary>Raised on the main thread when the SDK has initialised.</summary>
    event Action<SdkConfiguration>? OnSdkInitializedEvent;
    void SetVerboseLogging(bool enabled);
    void SetSdkKey(string sdkKey);
    void InitializeSdk(string[]? adUnitIds = null);
    bool IsInitialized { get; }
}

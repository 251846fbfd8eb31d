using System.Text.RegularExpressions;
using Updraft.Engine;

namespace Updraft.Services.AdMediation;

/// <summary>
/// Local stand-in of the ad-mediation SDK. Like a real network it reports initialised even with a
/// bad key, after a simulated delay, so the game still starts.
/// </summary>
public partial class LocalAdMediation : IAdMediation
{
    public const string Sdk = "ad-mediation";
    string? sdkKey;
    public event Action<SdkConfiguration>? OnSdkInitializedEvent;
    public bool IsInitialized { get; private set; }

    [GeneratedRegex("^[A-Za-z0-9_-]{86}$")]
    private static partial Regex KeyShape();

    public static bool IsWellFormedKey(string? key) => key != null && KeyShape().IsMatch(key);

    public void SetVerboseLogging(bool enabled) => Recorder.Call(Sdk, "SetVerboseLogging", new { enabled });

    public void SetSdkKey(string key)
    {
        sdkKey = key;
        // The key is a secret: only its fingerprint is ever recorded.
        Recorder.Call(Sdk, "SetSdkKey", new { key = Secret.Fingerprint(key) });
        if (!IsWellFormedKey(key))
            Log.Error("The ad-mediation SDK key is missing or malformed (it must be 86 letters, digits, '-' or '_'); ads will not fill");
    }

    public void InitializeSdk(string[]? adUnitIds = null)
    {
        Recorder.Call(Sdk, "InitializeSdk", new { adUnitIds = adUnitIds ?? [] });
        var state = Enum.TryParse<ConsentDialogState>(AppSettings.Current.consentDialogState, true, out var s) ? s : ConsentDialogState.Unknown;
        MainThread.After(AppSettings.Current.adMediationInitDelay, () =>
        {
            IsInitialized = true;
            Recorder.Call(Sdk, "OnSdkInitialized", new { consentDialogState = state.ToString(), keyValid = IsWellFormedKey(sdkKey) });
            OnSdkInitializedEvent?.Invoke(new SdkConfiguration(state));
        });
    }
}

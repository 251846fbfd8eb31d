namespace Updraft.Services.Social;

/// <summary>The social-network SDK: initialise, report app activation, log app events.</summary>
public interface ISocial
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs on the main thread once it has.</summary>
    void Init(Action onInitComplete);
    void ActivateApp();
    void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null);
}

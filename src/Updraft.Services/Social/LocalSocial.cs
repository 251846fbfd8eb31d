/*
 * Stands in for the social SDK by recording each call through Recorder. Init finishes later, after
 * the delay read from social.json, and then calls back.
 */
using Updraft.Services.Core;

namespace Updraft.Services.Social;

public sealed class LocalSocial : ISocial
{
    public const string Sdk = "social";
    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        Recorder.Call(Sdk, "Init");
        var settings = ServiceSettings.Load<SocialSettings>("social.json");
        // IsInitialized is set before the callback runs, so code in the callback already sees
        // true.
        MainThread.After(settings.initDelay, () =>
        {
            IsInitialized = true;
            Recorder.Call(Sdk, "OnInitComplete");
            onInitComplete();
        });
    }

    public void ActivateApp() => Recorder.Call(Sdk, "ActivateApp");

    /// <summary>
    /// A missing sum is written as null, and missing parameters as the empty map.
    /// </summary>
    public void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null) =>
        Recorder.Call(Sdk, "LogAppEvent", (logEvent, valueToSum, parameters), static (json, a) =>
        {
            json.WriteString("logEvent", a.logEvent);
            if (a.valueToSum is { } sum) json.WriteNumber("valueToSum", sum);
            else json.WriteNull("valueToSum");
            Recorder.WriteMap(json, "parameters", a.parameters ?? Empty);
        });

    /// <summary>
    /// Shared between calls, so it must stay empty.
    /// </summary>
    static readonly Dictionary<string, object> Empty = new();
}

/*
 * Picks a token by bundle identifier, starts the attribution SDK with it, then passes on pause and
 * resume. The pause handler is attached in Awake, possibly before initialisation, so it ignores
 * events until IsReady is set after the SDK has started.
 */
using Updraft.Services.Attribution;
using Updraft.Services.Core;
using Updraft.Services;

namespace QuilloSDK;

/// <summary>
/// Starts the attribution SDK with the app's token (the test tokens and one test event for the test
/// bundle identifier) and tells it when the app is paused and resumed.
/// </summary>
public sealed class AdjustMan : Component, IQuilloInitiatable
{
    public const string ColorCode = "4B5F81";
    public const string TestBundleIdentifier = "com.velmarsk.zindelo";
    public IDKeeper appToken = new();
    public bool enableModuleLogs = true;
    public bool IsReady { get; set; }
    public static AdjustMan? Instance { get; private set; }
    IDKeeper? _appTokenTest;

    public string LogColorCode => ColorCode;

    /// <summary>
    /// The comparison is exact and case-sensitive; an identifier that differs in any character uses
    /// the authored appToken.
    /// </summary>
    public static bool isTestMode => string.Equals(AppSettings.Current.bundleIdentifier, TestBundleIdentifier, StringComparison.Ordinal);

    /// <summary>
    /// Created on first use and then kept, so later reads return the same keeper.
    /// </summary>
    public IDKeeper appTokenTest => _appTokenTest ??= new IDKeeper("w7dq2kz9rm4t", "h5nx8pv3cj6y");

    public string activeAppToken => isTestMode ? appTokenTest.id : appToken.id;

    protected override void Awake() => AppFocus.OnPause += OnApplicationPause;

    /// <summary>
    /// Without this the event would keep a reference to the destroyed component and go on calling
    /// it.
    /// </summary>
    protected override void OnDestroy() => AppFocus.OnPause -= OnApplicationPause;

    public void InitializeSuperEarly(bool hasConsent, Action<IQuilloInitiatable> onModuleReadyToUse)
    {
        var token = activeAppToken;
        var config = new AttributionConfig(token, AttributionEnvironment.Production, allowSuppressLogLevel: false)
        {
            LogLevel = AttributionLogLevel.Info,
            SendInBackground = false,
            EventBuffering = false,
            LaunchDeferredDeeplink = true,
            StartDelay = 0,
        };
        var attribution = ServiceRegistry.Attribution;
        // The SDK is started before the test event below is tracked, and before Instance and
        // IsReady are set, so the pause handler cannot reach an SDK that has not started.
        attribution.Start(config);
        if (isTestMode)
        {
            var testToken = new IDKeeper("t2vr9q", "m8xk4w").id;
            attribution.TrackEvent(new AttributionEvent(testToken));
            StudioLink.Events?.Attribution(testToken);
        }
        Instance = this;
        onModuleReadyToUse?.Invoke(this);
        IsReady = true;
    }

    public void ForceDisableLogs() => enableModuleLogs = false;

    void OnApplicationPause(bool pauseStatus)
    {
        if (!IsReady) return;
        if (pauseStatus) ServiceRegistry.Attribution.OnPause();
        else ServiceRegistry.Attribution.OnResume();
    }

    [ResetOnBoot]
    static void Reset() => Instance = null;
}

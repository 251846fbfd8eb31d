using Updraft.Services;
using Updraft.Services.Analytics;

namespace QuilloSDK;

/// <summary>
/// Starts the analytics SDK: at once on every platform but iOS; on iOS once the app-tracking
/// authorization has been answered, which this asks for itself when it is made.
/// </summary>
public sealed class GACore : ITrackingAuthorizationListener
{
    public static GACore? Instance { get; private set; }
    public static bool enableModuleLogs;
    public static string? LogColorCode;

    public event Action? onInit;
    public bool initialized { get; private set; }

    GACore()
    {
        if (AppSettings.Current.platform != Platform.IOS) ManualInit();
        // Without an answer the module never reports ready, so the prompt is asked for here.
        else ServiceRegistry.GameAnalytics.RequestTrackingAuthorization(this);
    }

    public static void Init(Action? onInitialized)
    {
        Instance ??= new GACore();
        if (!Instance.initialized) Instance.onInit += onInitialized;
        else onInitialized?.Invoke();
    }

    public void ManualInit()
    {
        ServiceRegistry.GameAnalytics.Initialize();
        onInit?.Invoke();
        initialized = true;
    }

    public void Authorized()
    {
        ManualInit();
        if (enableModuleLogs) StringDebug.Log("GA log sent", LogColorCode ?? "");
    }

    public void Denied()
    {
        ManualInit();
        Log.Error("GA : ATTListenerDenied");
    }

    public void NotDetermined()
    {
        ManualInit();
        Log.Error("GA : ATTListenerNotDetermined");
    }

    public void Restricted()
    {
        ManualInit();
        Log.Warning("GA : ATTListenerRestricted");
    }

    [ResetOnBoot]
    static void Reset()
    {
        Instance = null;
        enableModuleLogs = false;
        LogColorCode = null;
    }
}

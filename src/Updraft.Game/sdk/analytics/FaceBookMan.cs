/*
 * Brings up the social SDK, or uses it at once if it is already initialised. Both paths activate
 * the app, call onModuleReadyToUse and set IsReady, in that order. Separately, Start runs a
 * routine that sends test events while enableTestAnalytics is on.
 */
using System.Collections;
using Updraft.Services;

namespace QuilloSDK;

/// <summary>Initialises the social SDK and reports the app's activation; ready once the SDK is.</summary>
public sealed class FaceBookMan : Component, IQuilloInitiatable
{
    public const string ColorCode = "29487d";
    public bool enableModuleLogs = true;
    public bool IsReady { get; set; }
    public bool enableTestAnalytics;

    public string LogColorCode => ColorCode;

    public void InitializeSuperEarly(bool hasConsent, Action<IQuilloInitiatable> onModuleReadyToUse)
    {
        var social = ServiceRegistry.Social;
        if (!social.IsInitialized)
        {
            social.Init(() =>
            {
                OnFBInitializationConfirmed(hasConsent);
                onModuleReadyToUse?.Invoke(this);
                IsReady = true;
            });
            // Readiness now waits for the Init callback; falling through would activate the app
            // before the SDK is up.
            return;
        }
        OnFBInitializationConfirmed(hasConsent);
        onModuleReadyToUse?.Invoke(this);
        IsReady = true;
    }

    public void OnFBInitializationConfirmed(bool hasConsent)
    {
        ServiceRegistry.Social.ActivateApp();
        StudioLink.Events?.Social("activate_app", null);
    }

    public void ForceDisableLogs() => enableModuleLogs = false;

    protected override void Start() => StartRoutine(TestEvents());

    IEnumerator TestEvents()
    {
        var i = 0;
        var wait = new WaitForSeconds(2f);
        // The flag is read on each pass. Once it is found off the routine ends, and turning it
        // back on does not restart it.
        while (enableTestAnalytics)
        {
            var social = ServiceRegistry.Social;
            if (social.IsInitialized)
            {
                var parameters = new Dictionary<string, object> { ["TP"] = i };
                social.LogAppEvent("time_passed", null, parameters);
                StudioLink.Events?.Social("time_passed", parameters);
                if (enableModuleLogs) StringDebug.Log("FB log sent", LogColorCode);
                // Matches the two-second wait, so events carry 0, 2, 4. Passes made before the SDK
                // is initialised add nothing.
                i += 2;
            }
            yield return wait;
        }
    }
}

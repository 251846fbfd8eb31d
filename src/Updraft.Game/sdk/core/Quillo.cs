/*
 * Start-up runs as a chain: InitialLoad subscribes to the ad-mediation SDK and starts it, the
 * SDK's initialized event leads to OtherInit, and that starts the modules and the WaitForReady
 * routine. The mods list ties these together by holding the modules still awaited:
 * ModuleReadyToUse takes one out, and the routine polls until none is left. Two flags mark
 * different moments: initialized means the modules have been started, IsReady that none is awaited
 * and the scene step is past.
 */
using System.Collections;
using Updraft.Services;
using Updraft.Services.AdMediation;

namespace QuilloSDK;

/// <summary>
/// Brings the SDK up before the game proper: starts the ad-mediation SDK, then every module of the
/// "QuilloSDK" resource, waits until all have reported ready behind the splash, and loads the next scene.
/// </summary>
public sealed class Quillo : Component, IValidatedContent
{
    public bool disableQuilloLogs;
    public bool skipUsingSplashScene;
    public bool skipAutoLoadNextScene;
    public int autoLoadSceneIndex = 1;
    public const string LogColorCode = "00ffff";
    /// <summary>
    /// Counts the modules found, including those that fail to start; a float, so that dividing by
    /// it keeps the fraction.
    /// </summary>
    public float initialCount;
    public List<IQuilloInitiatable> mods = new();

    public static bool IsReady { get; private set; }
    public static float progress { get; private set; }
    public static bool initialized { get; private set; }
    public static bool consentDialogApplicableDetected { get; private set; }
    public static bool ios14_5plusDetected { get; private set; }
    public static bool hasConsent { get; private set; }
    public static event Action<bool>? onInitializationCallback;
    public static SceneObject? quilloGo { get; private set; }
    public static Quillo? quillo { get; private set; }

    static Action<SdkConfiguration>? sdkInitializedHandler;

    [ResetOnBoot]
    static void ResetStatics()
    {
        IsReady = false;
        progress = 0;
        initialized = false;
        consentDialogApplicableDetected = false;
        ios14_5plusDetected = false;
        hasConsent = false;
        onInitializationCallback = null;
        quilloGo = null;
        quillo = null;
        sdkInitializedHandler = null;
    }

    /// <summary>Runs once at app start, before the first scene loads.</summary>
    [BeforeFirstSceneLoad]
    public static void InitialLoad()
    {
        hasConsent = true;
        var sdk = ServiceRegistry.AdMediation;
        sdkInitializedHandler ??= OnSdkInitialized;
        // Subscribed before InitializeSdk, so an event raised during that call is not missed.
        sdk.OnSdkInitializedEvent += sdkInitializedHandler;
        sdk.SetVerboseLogging(false);
        sdk.SetSdkKey(MediationAppSettings.Current.SdkKey);
        sdk.InitializeSdk();
    }

    static void OnSdkInitialized(SdkConfiguration configuration)
    {
        hasConsent = true;
        consentDialogApplicableDetected = configuration.ConsentDialogState == ConsentDialogState.Applies;
        StringDebug.Log("Max Initialized", LogColorCode);
        OtherInit();
    }

    /// <summary>Creates the SDK's object tree and starts every module in child order.</summary>
    public static void OtherInit()
    {
        // A repeated SDK event must not build a second tree; the flag is set only at the end, so a
        // return on a missing resource leaves it false.
        if (initialized) return;
        var resource = Resources.Load("QuilloSDK");
        if (resource == null)
        {
            Log.Error("The resource \"QuilloSDK\" is missing");
            return;
        }
        quilloGo = SceneObject.Instantiate(resource);
        quillo = quilloGo.GetComponent<Quillo>();
        SceneObject.DontDestroyOnLoad(quilloGo);
        if (quillo == null)
        {
            Log.Error("The resource \"QuilloSDK\" has no Quillo on its root");
            return;
        }
        foreach (var child in quilloGo.Children)
            foreach (var component in child.Components.ToArray())
            {
                if (component is not IQuilloInitiatable module) continue;
                quillo.initialCount += 1;
                // Listed before it starts, because a module such as ABMan reports ready inside
                // InitializeSuperEarly and must be found in the list by then.
                quillo.mods.Add(module);
                if (quillo.disableQuilloLogs) module.ForceDisableLogs();
                try
                {
                    module.InitializeSuperEarly(hasConsent, ModuleReadyToUse);
                }
                catch (Exception e)
                {
                    Log.Error(e.Message);
                    Log.Error(string.Format("A quillo SDK wrapper has failed to initialize properly!: {0}", module.GetType().FullName));
                    // A module that throws is no longer waited for, so one failure does not hold
                    // the splash; it still counts in initialCount and so shows as done.
                    quillo.mods.Remove(module);
                }
            }
        quillo.StartRoutine(quillo.WaitForReady());
        onInitializationCallback?.Invoke(hasConsent);
        initialized = true;
    }

    public static void ModuleReadyToUse(IQuilloInitiatable module)
    {
        // Remove succeeds once per listed module, so a second report, or one from a module dropped
        // after a failure, ends in the error below.
        if (quillo != null && quillo.mods.Remove(module)) return;
        Log.Error("Ready quillo is not listed!");
    }

    public IEnumerator WaitForReady()
    {
        if (!disableQuilloLogs) StringDebug.Log("Quillo Created", LogColorCode);
        // No progress value is below 0, so the first pass always differs from this.
        float lastReadiness = -1;
        while (mods.Count > 0)
        {
            // With 4 modules started and 1 still awaited this gives 1 - 1/4 = 0.75; a non-empty
            // list means initialCount is at least 1, so it never divides by zero.
            progress = 1f - mods.Count / initialCount;
            if (progress != lastReadiness && !disableQuilloLogs)
            {
                if (QuilloSplash.Instance != null) QuilloSplash.Instance.SetProgress(progress);
                else StringDebug.Log(string.Format("Quillo readiness: {0}", progress), LogColorCode);
            }
            yield return new WaitForSeconds(0.25f);
            lastReadiness = progress;
        }
        // Skipping the splash skips the scene load too, whatever skipAutoLoadNextScene says.
        if (skipUsingSplashScene)
        {
            BecomeReady();
            yield break;
        }
        while (QuilloSplash.Instance == null) yield return null;
        // Fills the bar here because the loop ends without reporting 1, and never runs if every
        // module was ready at once.
        QuilloSplash.Instance.SetProgress(1);
        yield return new WaitForSeconds(0.5f);
        if (!skipAutoLoadNextScene) SceneManager.Load(autoLoadSceneIndex <= 0 ? 1 : autoLoadSceneIndex);
        // Comes after the load request, so code polling IsReady, such as GDPRMan's first-run flow,
        // goes on only from then.
        BecomeReady();
    }

    void BecomeReady()
    {
        IsReady = true;
        if (!disableQuilloLogs) StringDebug.Log("Quillo Is Ready", LogColorCode);
    }

    /// <summary>Calls <paramref name="onConfirmed"/> with the consent flag once the modules have been started.</summary>
    public static void ExecuteOnInitConfirmed(Action<bool>? onConfirmed)
    {
        if (!initialized)
        {
            // OtherInit invokes this event when the modules have been started; later callers are
            // answered at once below.
            onInitializationCallback += onConfirmed;
            return;
        }
        onConfirmed?.Invoke(hasConsent);
    }

    /// <summary>The scene the splash loads must be in the build, or the game would stay on the splash.</summary>
    public void Validate(ContentReport report)
    {
        // Must keep the same fallback as WaitForReady, where 0 or less loads index 1; with 2
        // scenes in the build, index 1 passes and 2 is reported.
        var index = autoLoadSceneIndex <= 0 ? 1 : autoLoadSceneIndex;
        if (!skipAutoLoadNextScene && !skipUsingSplashScene && index >= report.BuildSceneCount)
            report.Problem(nameof(autoLoadSceneIndex), $"loads build index {index}, but the build lists {report.BuildSceneCount} scene(s)");
    }
}

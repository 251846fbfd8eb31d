/*
 * Instantiates the template, then starts GACore after a short delay. The module becomes ready when
 * GACore reports that it has initialised, which on iOS follows the answer to the tracking prompt.
 * A test routine sends design events once the module is ready.
 */
using System.Collections;
using Updraft.Services;

namespace QuilloSDK;

/// <summary>Places the analytics SDK's object and starts the SDK a tenth of a second later; ready once it has.</summary>
public sealed class GameAnalyticsMan : Component, IQuilloInitiatable
{
    public const string ColorCode = "8CD14F";
    public bool enableModuleLogs = true;
    public bool IsReady { get; set; }
    public Template? templateReference;
    public bool enableTestAnalytics;

    public string LogColorCode => ColorCode;

    public void InitializeSuperEarly(bool hasConsent, Action<IQuilloInitiatable> onModuleReadyToUse)
    {
        if (templateReference != null) SceneObject.Instantiate(templateReference);
        Action ready = () =>
        {
            onModuleReadyToUse?.Invoke(this);
            IsReady = true;
        };
        Centralizer.Add_DelayedAct(() =>
        {
            // Read when the delay ends, so a ForceDisableLogs call made in the meantime still
            // counts. Both values are set before Init because GACore uses them once tracking is
            // authorised.
            GACore.enableModuleLogs = enableModuleLogs;
            GACore.LogColorCode = LogColorCode;
            GACore.Init(ready);
        }, 0.1f, false);
    }

    public void ForceDisableLogs() => enableModuleLogs = false;

    protected override void Start() => StartRoutine(TestEvents());

    IEnumerator TestEvents()
    {
        var i = 0;
        yield return null;
        while (enableTestAnalytics)
        {
            // Checks every frame until the module is ready, so the first identifier sent ends in
            // 0, followed by 2 and 4.
            if (!IsReady)
            {
                yield return null;
                continue;
            }
            var id = string.Format("testevent:timepassed:{0}", i);
            ServiceRegistry.GameAnalytics.NewDesignEvent(id);
            StudioLink.Events?.Design(id);
            i += 2;
            if (enableModuleLogs) StringDebug.Log("GA log sent", LogColorCode);
            yield return new WaitForSeconds(2f);
        }
    }
}

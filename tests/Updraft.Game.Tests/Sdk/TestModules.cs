/*
 * Records its name in a static list when initialised, then throws, or passes itself to the ready
 * callback at once or through Centralizer after reportAfter.
 */
using QuilloSDK;

namespace Updraft.Game.Tests.Sdk;

/// <summary>A module for the orchestrator's tests: reports ready after a delay, twice, or throws.</summary>
public sealed class TestModule : Component, IQuilloInitiatable
{
    public float reportAfter;
    public bool reportTwice;
    public bool throwOnStart;
    public static readonly List<string> Started = new();

    public string LogColorCode => "123456";
    public bool IsReady { get; set; }
    public bool logsDisabled;
    public void ForceDisableLogs() => logsDisabled = true;

    public void InitializeSuperEarly(bool hasConsent, Action<IQuilloInitiatable> onModuleReadyToUse)
    {
        // Recorded before the throw, so a module that fails to start is still listed.
        Started.Add(Name);
        if (throwOnStart) throw new InvalidOperationException("module broke");
        if (reportAfter <= 0)
        {
            onModuleReadyToUse(this);
            // Read on this immediate path only; a positive reportAfter schedules a single
            // callback.
            if (reportTwice) onModuleReadyToUse(this);
            return;
        }
        Centralizer.Add_DelayedAct(() => onModuleReadyToUse(this), reportAfter);
    }
}

using QuilloSDK;
using Updraft.Services;
using Updraft.Services.AdMediation;

namespace Updraft.Game;

/// <summary>
/// Puts the SDK's screens into one state for a look (the window's --look): consent-intro, consent-options,
/// consent-warning, interstitial, rewarded, banner, ab-panel or ad-debugger. It acts once, as soon as the
/// game runs and what it needs is ready; a window boot adds it at the end of the frame, just before the
/// picture is drawn.
/// </summary>
sealed class ShowState(string wanted) : IFrameService
{
    public static readonly string[] States = ["consent-intro", "consent-options", "consent-warning", "interstitial", "rewarded", "banner", "ab-panel", "ad-debugger"];
    bool done;
    int readyFrames;

    public void Tick()
    {
        if (done) return;
        // Let the first-run consent flow open (one frame after ready) before deciding over it.
        if (!Quillo.IsReady || ++readyFrames < 3) return;
        if (!wanted.StartsWith("consent")) GDPRMan.Screens?.Disable();
        done = Act(wanted);
    }

    static bool Act(string state)
    {
        var mediation = ServiceRegistry.AdMediation as LocalAdMediation;
        bool Ready(AdKind kind) => mediation?.Units.Any(u => u.Kind == kind && u.State == AdUnitState.Ready) ?? false;
        switch (state)
        {
            case "consent-intro":
                return true;
            case "consent-options":
                GDPRMan.RequestGDPRFlow();
                return true;
            case "consent-warning":
                GDPRMan.RequestGDPRFlow();
                GDPRMan.Screens?.analyticsToggle?.SetIsOn(false);
                GDPRMan.Screens?.proceedButton?.Click();
                return true;
            case "interstitial":
                if (!Ready(AdKind.Interstitial)) return false;
                MAXMan.ShowInterstitial();
                return true;
            case "rewarded":
                if (!Ready(AdKind.Rewarded)) return false;
                MAXMan.ShowRV(null);
                return true;
            case "banner":
                MAXMan.ShowBanner();
                return true;
            case "ab-panel":
                ABMan.Instance?.ToggleTestPanel();
                return true;
            default:
                ServiceRegistry.AdMediation.ShowMediationDebugger();
                return true;
        }
    }
}

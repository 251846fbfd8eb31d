using Updraft.Services.AdMediation;
using Updraft.Services.Publisher;

namespace Updraft.Services;

/// <summary>The stand-ins open their screens from templates by name; a missing one is said when content loads, not when an ad is due.</summary>
public sealed class StandInViews : IBuildRule
{
    public void Check(BuildReport report)
    {
        report.RequireTemplate(LocalAdMediation.InterstitialView, "the ad stand-in shows its interstitials with it");
        report.RequireTemplate(LocalAdMediation.RewardedView, "the ad stand-in shows its rewarded videos with it");
        report.RequireTemplate(LocalAdMediation.BannerView, "the ad stand-in shows its banner with it");
        report.RequireTemplate(LocalAdMediation.DebuggerView, "the ad stand-in shows its mediation debugger with it");
        report.RequireTemplate(KeloDebugger.View, "the publisher runtime shows its debugger with it");
    }
}

/*
 * Runs the local ad network together with MAXMan and checks how loads, failures and the mediation
 * debugger behave. Each test writes its network settings or edits the content before Boot, since
 * they are read during startup, then advances the game through the host. Results are judged from
 * two sides: the event log gives the calls and their times, and LocalAdMediation gives the state
 * of its units.
 */
using System.Globalization;
using QuilloSDK;
using Updraft.Services.AdMediation.Views;
using Updraft.Services.AdMediation;
using Updraft.Services.Core;
using Updraft.Services;

namespace Updraft.Game.Tests.Sdk;

public class LocalAdNetworkTests
{
    /// <summary>
    /// Gives the time in seconds of each logged call with this name, in log order. The stamps are
    /// text, so they are parsed with the invariant culture to keep the machine's decimal separator
    /// out of it.
    /// </summary>
    static List<float> Times(string call) => EventLog.Current.Read(LocalAdMediation.Sdk)
        .Where(e => e.Call == call).Select(e => float.Parse(e.At, CultureInfo.InvariantCulture)).ToList();

    [Fact]
    public void A_network_that_never_fills_shows_the_back_off_between_loads()
    {
        using var game = new GameHarness().Write("services/ad-network.json", "{\"fillRate\": 0, \"loadLatency\": 0.5}");
        var host = game.Boot();
        game.AnswerConsentBeforeAsked();
        Assert.True(game.RunUntilLogged("Game Started"));
        // The fourth load comes 2.5 + 4.5 + 8.5 = 15.5 s after the first, so 16 s is enough to see
        // it.
        host.RunSeconds(16);
        var loads = Times("LoadInterstitial");
        // Pairs each load with the next one, so four loads give three gaps. Rounding to a tenth
        // absorbs the error from loads landing on whole frames.
        var gaps = loads.Zip(loads.Skip(1), (a, b) => MathF.Round(b - a, 1)).ToList();
        Assert.Equal([2.5f, 4.5f, 8.5f], gaps);  // answer after 0.5 s, then 2, 4, 8 s of back-off
        var failures = EventLog.Current.Read(LocalAdMediation.Sdk).Where(e => e.Call == "OnRewardedAdLoadFailed").ToList();
        Assert.True(failures.Count >= 3);
        Assert.All(failures, e => Assert.Contains("NoFill", e.Args));
        var sdk = (LocalAdMediation)ServiceRegistry.AdMediation;
        Assert.Equal("failed: no fill", sdk.Units.First(u => u.Kind == AdKind.Interstitial).Describe());
    }

    [Fact]
    public void With_a_malformed_key_no_ad_fills_as_the_error_line_says()
    {
        // With a certain fill and no load failures, only the malformed key is left to keep an ad
        // from filling.
        using var game = new GameHarness().Write("services/ad-network.json", "{\"fillRate\": 1, \"loadFailureRate\": 0, \"loadLatency\": 0.2}");
        game.Edit("app.json", s => System.Text.RegularExpressions.Regex.Replace(s, "\"adMediationSdkKey\": \"[^\"]*\"", "\"adMediationSdkKey\": \"short\""));
        var host = game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        host.RunSeconds(5);
        Assert.Contains(game.Errors, e => e.Contains("no ad will fill"));
        var sdk = (LocalAdMediation)ServiceRegistry.AdMediation;
        // Without this check, the next one would pass on an empty list.
        Assert.NotEmpty(sdk.Units);
        Assert.DoesNotContain(sdk.Units, u => u.State == AdUnitState.Ready);
        Assert.Contains(EventLog.Current.Read(LocalAdMediation.Sdk), e => e.Call.EndsWith("LoadFailed"));
    }

    [Fact]
    public void An_ad_that_fails_to_display_reloads_and_answers_the_rewarded_request_with_false()
    {
        using var game = new GameHarness().Write("services/ad-network.json", "{\"fillRate\": 1, \"loadFailureRate\": 0, \"displayFailureRate\": 1}");
        var host = game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        var sdk = (LocalAdMediation)ServiceRegistry.AdMediation;
        // Both kinds must be ready first, so that the shows below get as far as the display
        // failure.
        Assert.True(host.RunUntil(() => sdk.Units.All(u => u.State == AdUnitState.Ready), 200));
        var results = new List<bool>();
        MAXMan.ShowRV(results.Add);
        MAXMan.ShowInterstitial();
        host.Run(2);
        // The callback must run exactly once, with false.
        Assert.Equal([false], results);
        Assert.Null(sdk.Showing);
        Assert.Equal(0f, MAXMan.SkipInterstitialUntil);
        // One load from startup and one after the failed display.
        Assert.Equal(2, Times("LoadInterstitial").Count);
        Assert.Equal(2, Times("LoadRewardedAd").Count);
    }

    [Fact]
    public void The_authored_debugger_opens_five_seconds_after_start_and_lists_every_unit()
    {
        using var game = new GameHarness();
        // Replace changes nothing if the authored text is spelled differently, so this must match
        // the content file exactly.
        game.Edit("resources/QuilloSDK.json", s => s.Replace("\"showMaxMediationDebugger\": false", "\"showMaxMediationDebugger\": true"));
        var host = game.Boot();
        game.AnswerConsentBeforeAsked();
        Assert.True(game.RunUntilLogged("Game Started"));
        Assert.True(host.RunUntil(() => game.App!.Runtime.Find<MediationDebuggerView>() != null, 400));
        // The delay is measured from the SDK's initialisation, not from "Game Started". Single
        // also proves that the debugger was opened only once.
        Assert.InRange(Times("ShowMediationDebugger").Single() - Times("OnSdkInitialized").Single(), 4.99f, 5.05f);
        host.Run(2);
        var view = game.App!.Runtime.Find<MediationDebuggerView>()!;
        Assert.Equal(3, view.rows!.Children.Count);
        // The header may show a fingerprint of the key but not the key itself.
        Assert.DoesNotContain(MediationAppSettings.Current.SdkKey, view.header!.text);
        Assert.Contains(Secret.Fingerprint(MediationAppSettings.Current.SdkKey), view.header.text);
        view.closeButton!.Click();
        host.Run(2);
        Assert.Null(game.App.Runtime.Find<MediationDebuggerView>());
    }
}

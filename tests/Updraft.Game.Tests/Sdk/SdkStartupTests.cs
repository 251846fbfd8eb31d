using QuilloSDK;
using Updraft.Services.AdMediation;
using Updraft.Services.Analytics;
using Updraft.Services.Core;
using Updraft.Services;

namespace Updraft.Game.Tests.Sdk;

public class SdkStartupTests
{
    /// <summary>
    /// Serves as the expected start order, as the names of the child objects and as the type names
    /// of their components.
    /// </summary>
    static readonly string[] Modules = ["ABMan", "GDPRMan", "MAXMan", "NoAdsMan", "GameAnalyticsMan", "AdjustMan", "FaceBookMan", "FireBaseMan"];

    /// <summary>
    /// Without an argument the calls of all SDKs come back in one list, so their order can be
    /// compared across SDKs.
    /// </summary>
    static List<string> Calls(string? sdk = null) => EventLog.Current.Read(sdk).Select(e => $"{e.Sdk}.{e.Call}").ToList();

    [Theory]
    [InlineData(Platform.Android)]
    [InlineData(Platform.IOS)]
    public void All_eight_modules_start_in_order_and_the_game_starts(Platform platform)
    {
        using var game = new GameHarness();
        var host = game.Boot(o => o.Platform = platform);
        var bar = new List<float>();
        // The condition is evaluated as the frames go by, which lets it sample the progress bar on
        // the way. A value is added only when it differs from the previous one, so the list holds
        // the steps of the bar and not one entry per frame.
        Assert.True(host.RunUntil(() =>
        {
            if (QuilloSplash.Instance?.progressImage is { } img && (bar.Count == 0 || bar[^1] != img.fillAmount)) bar.Add(img.fillAmount);
            return game.Info.Contains("Game Started");
        }, 600));
        Assert.Contains("<color=#00ffff>Quillo Is Ready</color>", game.Info);
        Assert.Empty(game.Errors);
        Assert.Equal(Modules, Quillo.quilloGo!.Children.Select(c => c.Name));
        // Single requires exactly one startable component on each child object.
        Assert.Equal(Modules, Quillo.quilloGo.Children.Select(c => c.Components.OfType<IQuilloInitiatable>().Single().GetType().Name));
        Assert.Equal(8f, Quillo.quillo!.initialCount);
        // The list of modules still being waited for must be empty once the game has started.
        Assert.Empty(Quillo.quillo.mods);
        // Six modules report inside the call; analytics and social later, so the bar moves through 6/8.
        Assert.Equal(0.75f, bar.First(p => p > 0));
        Assert.Equal(1f, bar[^1]);

        var calls = Calls();
        var analyticsStart = calls.IndexOf("game-analytics.Initialize");
        // IndexOf gives -1 for a missing call and 0 for the first, so this demands that analytics
        // started and that some other call came before it.
        Assert.True(analyticsStart > 0);
        // Tracking authorization is asked for on iOS and must not appear on Android.
        Assert.Equal(platform == Platform.IOS, calls.Contains("game-analytics.RequestTrackingAuthorization"));
        Assert.True(calls.IndexOf("social.ActivateApp") > calls.IndexOf("social.OnInitComplete"));
        Assert.Equal(1, calls.Count(c => c == "attribution.Start"));
        // Cloud analytics is not among the eight modules, so starting must not produce a single
        // call to it.
        Assert.DoesNotContain(calls, c => c.StartsWith(LocalCloudAnalytics()));
        // The two platforms have different interstitial units, so the logged load shows which set
        // was picked.
        var unit = platform == Platform.IOS ? "8e2b6d1a0f9c4e73" : "c41f2a9e7b3d5f08";
        Assert.Contains(EventLog.Current.Read(LocalAdMediation.Sdk), e => e.Call == "LoadInterstitial" && e.Args.Contains(unit));
    }

    /// <summary>
    /// The method shares its name with the class, so the class has to be written with its full
    /// namespace here.
    /// </summary>
    static string LocalCloudAnalytics() => Updraft.Services.CloudAnalytics.LocalCloudAnalytics.Sdk;

    [Theory]
    [InlineData(TrackingAnswer.Authorized, LogSeverity.Info, "<color=#8CD14F>GA log sent</color>")]
    [InlineData(TrackingAnswer.Denied, LogSeverity.Error, "GA : ATTListenerDenied")]
    [InlineData(TrackingAnswer.NotDetermined, LogSeverity.Error, "GA : ATTListenerNotDetermined")]
    [InlineData(TrackingAnswer.Restricted, LogSeverity.Warning, "GA : ATTListenerRestricted")]
    public void On_ios_every_tracking_answer_starts_analytics_and_only_changes_the_line(TrackingAnswer answer, LogSeverity severity, string line)
    {
        using var game = new GameHarness().Write("services/game-analytics.json", $"{{\"trackingAuthorization\": \"{answer}\"}}");
        game.Boot(o => o.Platform = Platform.IOS);
        Assert.True(game.RunUntilLogged("Game Started"));
        // Severity and text are checked on the same line: a denial is an error, a restriction a
        // warning, and an authorization plain information.
        Assert.Contains(game.Lines, l => l.Severity == severity && l.Text == line);
        var calls = Calls(LocalGameAnalytics.Sdk);
        // Cuts off the SDK prefix and compares the whole sequence: Initialize comes after the
        // answer to the tracking request, whatever that answer was.
        Assert.Equal(["SettingsPlaced", "RequestTrackingAuthorization", "OnTrackingAuthorization", "Initialize"], calls.Select(c => c.Split('.')[1]));
        Assert.True(GACore.Instance!.initialized);
    }

    [Fact]
    public void Test_events_run_every_two_seconds_once_their_modules_are_ready()
    {
        using var game = new GameHarness();
        // The replacement depends on the exact text in the resource; if it no longer matched, the
        // flag would stay off and the event checks below would fail.
        game.Edit("resources/QuilloSDK.json", s => s.Replace("\"enableTestAnalytics\": false", "\"enableTestAnalytics\": true"));
        var host = game.Boot();
        // The consent is answered between Boot and the wait for the start, so the flow does not
        // have to be clicked through.
        game.AnswerConsentBeforeAsked();
        Assert.True(game.RunUntilLogged("Game Started"));
        // Long enough for the events at 0, 2 and 4 seconds, and short of the one at 6.
        host.RunSeconds(4.5f);
        var design = EventLog.Current.Read(LocalGameAnalytics.Sdk).Where(e => e.Call == "NewDesignEvent").Select(e => e.Args).ToList();
        Assert.Equal(["{\"eventId\":\"testevent:timepassed:0\"}", "{\"eventId\":\"testevent:timepassed:2\"}", "{\"eventId\":\"testevent:timepassed:4\"}"], design.Take(3));
        var social = EventLog.Current.Read(Updraft.Services.Social.LocalSocial.Sdk).Where(e => e.Call == "LogAppEvent").Select(e => e.Args).ToList();
        Assert.StartsWith("{\"logEvent\":\"time_passed\",\"valueToSum\":null,\"parameters\":{\"TP\":0}}", social[0]);
        Assert.Contains("\"TP\":2", social[1]);
        Assert.Contains("<color=#29487d>FB log sent</color>", game.Info);
    }

    [Fact]
    public void Losing_and_regaining_focus_pause_and_resume_attribution_once_it_has_started()
    {
        using var game = new GameHarness();
        var host = game.Boot();
        AppFocus.Changed(false);  // before the module started: ignored
        Assert.True(game.RunUntilLogged("Game Started"));
        AppFocus.Changed(false);
        AppFocus.Changed(true);
        // The whole list is compared, so an OnPause from the early focus loss would show up as an
        // extra entry.
        Assert.Equal(["attribution.Start", "attribution.OnPause", "attribution.OnResume"], Calls("attribution"));
    }

    /// <summary>
    /// The first and third rows differ in a single capital letter of the bundle identifier, yet
    /// expect another token and no event: the comparison is case-sensitive. A null event token
    /// means that no test event may be sent.
    /// </summary>
    [Theory]
    [InlineData(Platform.Android, "com.velmarsk.zindelo", "w7dq2kz9rm4t", "t2vr9q")]
    [InlineData(Platform.IOS, "com.velmarsk.zindelo", "h5nx8pv3cj6y", "m8xk4w")]
    [InlineData(Platform.Android, "com.velmarsk.Zindelo", "q4m7x2k9p1zt", null)]
    [InlineData(Platform.IOS, "com.velmarsk.updraft", "r8c3v6n0b5ya", null)]
    public void The_test_bundle_identifier_starts_attribution_with_test_tokens_and_one_test_event(Platform platform, string bundle, string token, string? eventToken)
    {
        using var game = new GameHarness();
        game.Boot(o => { o.Platform = platform; o.BundleId = bundle; });
        Assert.True(game.RunUntilLogged("Game Started"));
        var events = EventLog.Current.Read("attribution");
        // Both the number and the order of the calls count, so an ordinary bundle must produce
        // Start and nothing more.
        Assert.Equal(eventToken == null ? ["Start"] : ["Start", "TrackEvent"], events.Select(e => e.Call));
        // The environment is Production for the test bundle too; only the tokens differ.
        Assert.Contains($"\"appToken\":\"{token}\",\"environment\":\"Production\"", events[0].Args);
        if (eventToken != null) Assert.Equal($"{{\"eventToken\":\"{eventToken}\"}}", events[1].Args);
    }

    [Fact]
    public void Stand_in_settings_that_do_not_validate_get_one_error_each_and_the_defaults()
    {
        // The first file has an unknown name as well as two values out of range, but the expected
        // error names just the unknown one: ranges are not reported for a file whose names do not
        // fit.
        using var game = new GameHarness()
            .Write("services/ad-network.json", "{\"fillRate\": 2, \"loadLatency\": -1, \"colour\": \"red\"}")
            .Write("services/remote-variables.json", "{\"variables\": {\"gameplay_variant\": 3}}")
            .Write("services/social.json", "{ not json");
        game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        Assert.Equal([
            "content/services/ad-network.json: colour: unknown setting; using the default settings",
            "content/services/remote-variables.json: variables: expected an object whose values are texts; using the default settings",
            "content/services/social.json: not valid JSON at line 1, byte 3 of the line: 'n' is an invalid start of a property name. Expected a '\"'; using the default settings"], game.Errors);
        var sdk = (LocalAdMediation)ServiceRegistry.AdMediation;
        // One unknown name discards the whole file, so the fill rate is the default and not the 2
        // that was written.
        Assert.Equal(new AdNetworkSettings().fillRate, sdk.Network.fillRate);
        Assert.Equal("", ABMan.GetValue_String(ABtype.GameplayVariant));
    }

    [Fact]
    public void Out_of_range_network_settings_are_named_in_one_line()
    {
        using var game = new GameHarness().Write("services/ad-network.json", "{\"fillRate\": 2, \"loadLatency\": -1, \"rewardedLength\": 0}");
        game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        // Several range problems in one file are joined with semicolons into one error. The limits
        // differ at zero: a latency of 0 passes, a rewarded length of 0 does not.
        Assert.Equal(["content/services/ad-network.json: fillRate: must be between 0 and 1, not 2; loadLatency: must not be negative, not -1; rewardedLength: must be greater than 0; using the default settings"], game.Errors);
    }

    [Fact]
    public void A_stand_in_delay_past_a_minute_is_refused_and_the_start_does_not_wait_for_it()
    {
        // The social module reports ready only once its stand-in has started: 1e9 s would hold the splash for good.
        using var game = new GameHarness()
            .Write("services/social.json", "{\"initDelay\": 1e9}")
            .Write("services/ad-network.json", "{\"loadLatency\": 1e30, \"rewardedLength\": 86400}");
        // The wait below succeeds only if the refused delay was replaced by the default.
        game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        // Sorted before comparing, so the order in which the services load their settings does not
        // matter. The messages print the parsed number, hence 1E+09 for 1e9.
        Assert.Equal([
            "content/services/ad-network.json: loadLatency: must be at most 60 seconds, not 1E+30; rewardedLength: must be at most 60 seconds, not 86400; using the default settings",
            "content/services/social.json: initDelay: must be at most 60 seconds, not 1E+09; using the default settings"], game.Errors.Order());
    }
}

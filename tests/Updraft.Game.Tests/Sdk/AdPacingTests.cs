/*
 * Drives MAXMan's ad entry points in a booted game with a local ad network and checks when an
 * interstitial may show. Env boots the game, waits until the ad units are ready and then points
 * MAXMan.RealTime at its own Now, so a test moves time by assigning a field. Closing an
 * interstitial or earning a reward can push the deadline SkipInterstitialUntil, and requests
 * before it are logged and skipped. Further tests cover missing ad identifiers, the banner's place
 * on screen and taps that travel through the UI.
 */
using QuilloSDK;
using Updraft.Services.AdMediation.Views;
using Updraft.Services.AdMediation;
using Updraft.Services;

namespace Updraft.Game.Tests.Sdk;

public class AdPacingTests
{
    const string SkipLine = "<color=#9a8ffd>Interstitial Ad requests will be skipped for the next {0} seconds</color>";

    /// <summary>The game with a network that always fills and never fails, its ads loaded.</summary>
    sealed class Env : IDisposable
    {
        public readonly GameHarness Game = new GameHarness()
            .Write("services/ad-network.json", "{\"fillRate\": 1, \"loadFailureRate\": 0, \"displayFailureRate\": 0}")
            // A tester's build: the ads test canvas and the banner's safe zone are on.
            .Edit("resources/QuilloSDK.json", s => s.Replace("\"enableTestUI\": false", "\"enableTestUI\": true").Replace("\"enableBannerSafeZone\": false", "\"enableBannerSafeZone\": true"));
        public readonly HeadlessHost Host;
        public LocalAdMediation Sdk => (LocalAdMediation)ServiceRegistry.AdMediation;
        /// <summary>
        /// Seconds on the clock that MAXMan reads through the lambda set in the constructor. Frames
        /// run by Host do not move it, so a test has to assign it.
        /// </summary>
        public float Now = 0;

        public Env(bool consentAnswered = true)
        {
            Host = Game.Boot();
            if (consentAnswered) Game.AnswerConsentBeforeAsked();
            Assert.True(Game.RunUntilLogged("Game Started"));
            Assert.True(Host.RunUntil(AllReady, 200));
            MAXMan.RealTime = () => Now;
        }

        public bool AllReady() => Sdk.Units.All(u => u.State == AdUnitState.Ready);
        public MAXAdsHelperCanvasController TestCanvas => MAXMan.Instance!.helperCanvas!;
        public int Shows(string call) => EventLog.Current.Read(LocalAdMediation.Sdk).Count(e => e.Call == call);

        public T View<T>() where T : Component
        {
            // A view asked for by a click may need another frame to appear, so one step runs
            // before the search.
            Host.Step();
            return Game.App!.Runtime.Find<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on screen");
        }

        /// <summary>Shows an interstitial from the test canvas and closes it as soon as it may be.</summary>
        public void CloseInterstitialAt(float now)
        {
            Now = now;
            Assert.True(Host.RunUntil(AllReady, 200));
            TestCanvas.showInterStitial!.Click();
            var ad = View<InterstitialAdView>();
            Assert.True(Host.RunUntil(() => ad.closeButton!.SceneObject.ActiveSelf, 400));
            ad.closeButton!.Click();
            Host.Run(2);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void Closing_at_100_and_a_reward_at_110_skip_a_request_at_118_for_7_seconds()
    {
        using var env = new Env();
        env.CloseInterstitialAt(100);
        Assert.Equal(115f, MAXMan.SkipInterstitialUntil);

        env.Now = 110;
        env.TestCanvas.showRV!.Click();
        var video = env.View<RewardedAdView>();
        Assert.True(env.Host.RunUntil(() => video.Paid, 600));
        Assert.Equal(125f, MAXMan.SkipInterstitialUntil);
        video.closeButton!.Click();
        env.Host.Run(2);
        Assert.Single(env.Game.Info, "<color=#9a8ffd>RV completed with success result: True</color>");

        env.Now = 118;
        // Waiting for loaded units makes the deadline, not a missing ad, the reason for the skip.
        Assert.True(env.Host.RunUntil(env.AllReady, 200));
        MAXMan.ShowInterstitial();
        // The message carries the time left, 125 - 118 = 7, and the unchanged count below shows
        // that the SDK was not asked to show anything.
        Assert.Contains(string.Format(SkipLine, 7), env.Game.Info);
        Assert.Equal(1, env.Shows("ShowInterstitial"));

        // Exactly on the deadline a request goes through; it is skipped only while the clock is
        // below 125.
        env.Now = 125;
        MAXMan.ShowInterstitial();
        Assert.Equal(2, env.Shows("ShowInterstitial"));
    }

    [Fact]
    public void The_deadline_never_moves_back_and_new_gaps_only_change_later_pushes()
    {
        using var env = new Env();
        env.CloseInterstitialAt(100);  // the first request after start (deadline 0) shows at once
        Assert.Equal(115f, MAXMan.SkipInterstitialUntil);
        // The gap is used when a push is made, so the stored 115 stays, and the 30 first counts
        // for the close at 200, giving 230.
        MAXMan.Set_MinimumInterstitialGap(30);
        Assert.Equal(115f, MAXMan.SkipInterstitialUntil);

        env.Now = 95;  // a reward here pushes to 110, short of the deadline
        var results = new List<bool>();
        MAXMan.ShowRV(results.Add);
        var video = env.View<RewardedAdView>();
        Assert.True(env.Host.RunUntil(() => video.Paid, 600));
        Assert.Equal([true], results);
        // The interstitial gap is 30 by now, and 95 + 30 = 125 would have moved the deadline. That
        // it stays at 115 shows that a reward pushes by a gap of its own.
        Assert.Equal(115f, MAXMan.SkipInterstitialUntil);
        video.closeButton!.Click();

        env.CloseInterstitialAt(200);
        Assert.Equal(230f, MAXMan.SkipInterstitialUntil);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_pushes_nothing()
    {
        using var env = new Env();
        env.Now = 50;
        var results = new List<bool>();
        MAXMan.ShowRV(results.Add);
        var video = env.View<RewardedAdView>();
        env.Host.RunSeconds(2);
        Assert.InRange(video.Progress, 0.3f, 0.4f);
        video.closeButton!.Click();
        env.Host.Run(2);
        Assert.Equal([false], results);
        // A push at 50 would have moved the deadline past 50; still at 0, it shows that closing
        // without a reward makes none.
        Assert.Equal(0f, MAXMan.SkipInterstitialUntil);
        Assert.Equal(0, env.Shows("OnRewardedAdReceivedReward"));
    }

    [Fact]
    public void Without_ad_unit_identifiers_the_entry_points_report_that_nothing_is_set_up()
    {
        using var game = new GameHarness();
        // Blanks three Android identifiers by exact text. Replace leaves the string as it is when
        // nothing matches, so if these values change in the configuration, the edit does nothing
        // and the expected errors do not come.
        game.Edit("resources/QuilloSDK.json", s => s
            .Replace("\"androidID\": \"c41f2a9e7b3d5f08\"", "\"androidID\": \"\"")
            .Replace("\"androidID\": \"5d9a3c7e1b4f6a20\"", "\"androidID\": \"\"")
            .Replace("\"androidID\": \"a6b08d2f4e9c1357\"", "\"androidID\": \"\""));
        game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        var results = new List<bool>();
        MAXMan.ShowInterstitial();
        MAXMan.ShowRV(results.Add);
        MAXMan.ShowBanner();
        MAXMan.HideBanner();
        Assert.Equal([false], results);
        Assert.Equal(["interstitial AD not setup!", "rewarded AD not setup!", "banner AD not setup!", "banner AD not setup!"], game.Errors);
        Assert.DoesNotContain(EventLog.Current.Read(LocalAdMediation.Sdk), e => e.Call.StartsWith("Load") || e.Call == "CreateBanner");
    }

    [Fact]
    public void The_banner_comes_up_at_the_bottom_centre_from_the_test_canvas_and_goes_again()
    {
        using var env = new Env();
        var banner = env.Game.App!.Runtime.Find<BannerAdView>()!;
        Assert.False(banner.OnScreen);
        env.TestCanvas.showBanner!.Click();
        // A hidden banner checks what is wanted about once a second, so 70 frames cover a whole
        // wait at 60 frames a second.
        Assert.True(env.Host.RunUntil(() => banner.OnScreen, 70));
        var (x, y, w, h) = banner.strip!.CanvasRect();
        // CanvasRect counts y downwards from the top: 1920 - 170 = 1750 puts the strip's lower
        // edge on the bottom of the canvas.
        Assert.Equal((0f, 1920f - 170f, 1080f, 170f), (x, y, w, h));
        env.TestCanvas.hideBanner!.Click();
        // After showing it the routine rests a second; from then on a hide takes the next frame.
        Assert.True(env.Host.RunUntil(() => !banner.OnScreen, 70));
    }

    /// <summary>A press and release at the centre of a UI element, as the window reports a tap.</summary>
    static void Tap(HeadlessHost host, Updraft.Engine.UI.UIRect rect)
    {
        var (x, y, w, h) = rect.CanvasRect();
        // Input counts y upwards from the bottom, hence the subtraction: a rect at y 1750 with
        // height 170 has its centre at 1835 and is tapped at Y 85.
        var frame = new InputFrame { X = x + w / 2, Y = 1920 - (y + h / 2), ScreenWidth = 1080, ScreenHeight = 1920 };
        frame.Pressed = frame.Held = true;
        host.Step(frame);
        frame.Pressed = frame.Held = false;
        frame.Released = true;
        host.Step(frame);
    }

    [Fact]
    public void Taps_reach_the_test_canvas_unless_the_consent_screens_cover_it()
    {
        using var env = new Env(consentAnswered: false);
        // The tap needs the button's place on screen; calling Click on the button would not test
        // whether the consent screens lie over it.
        var button = env.TestCanvas.showInterStitial!.GetComponent<Updraft.Engine.UI.UIRect>()!;
        Assert.True(env.Host.RunUntil(() => GDPRMan.Screens!.root!.ActiveSelf, 10));  // the first-run flow is over the game
        Tap(env.Host, button);
        Assert.Equal(0, env.Shows("ShowInterstitial"));
        GDPRMan.Screens!.proceedButton!.Click();
        Tap(env.Host, button);
        Assert.Equal(1, env.Shows("ShowInterstitial"));
        Assert.NotNull(env.Game.App!.Runtime.Find<InterstitialAdView>());
    }
}

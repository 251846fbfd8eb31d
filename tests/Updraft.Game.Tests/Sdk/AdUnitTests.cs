/*
 * Tests MaxInterstitial, MaxRewarded and MaxBanner one at a time against ScriptedAdMediation,
 * which records the calls it gets and raises SDK events when a test asks for them. Env boots a
 * game whose SDK configuration has no modules and then puts the scripted SDK into ServiceRegistry;
 * this must happen before a unit is constructed, because the constructor already sends its first
 * calls. From there a test raises events, lets game time pass through Host and counts the calls.
 * Retries wait in Centralizer's delayed actions, which LastDelay inspects.
 */
using QuilloSDK;
using Updraft.Services;

namespace Updraft.Game.Tests.Sdk;

public class AdUnitTests
{
    /// <summary>A running app without SDK modules, whose ad SDK is a scripted one.</summary>
    sealed class Env : IDisposable
    {
        public readonly GameHarness Game = new();
        public readonly HeadlessHost Host;
        public readonly ScriptedAdMediation Sdk = new();

        public Env()
        {
            Game.Write("resources/QuilloSDK.json", "{\"name\": \"QuilloSDK\", \"components\": [{\"type\": \"Quillo\"}], \"children\": []}");
            Host = Game.Boot(persistent: false);
            Host.Step();
            ServiceRegistry.AdMediation = Sdk;
        }

        public int Count(string call) => Sdk.Calls.Count(c => c == call);
        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Gives the game seconds until the last queued delayed action is due. It reads the end of
    /// Centralizer's list, so it must be called right after the event that queued the action;
    /// rounding to three places removes float error.
    /// </summary>
    static float LastDelay()
    {
        var act = Centralizer.Instance.delayedActions[^1];
        Assert.False(act.useRealTime);
        return MathF.Round(act.time - Time.GameTime, 3);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void Failed_loads_back_off_from_2_to_64_seconds_and_a_load_resets_the_count(string kind)
    {
        using var env = new Env();
        var interstitial = kind == "interstitial";
        var load = interstitial ? "LoadInterstitial" : "LoadRewardedAd";
        Action fail = interstitial ? env.Sdk.InterstitialLoadFailed : env.Sdk.RewardedLoadFailed;
        Action loaded = interstitial ? env.Sdk.InterstitialLoaded : env.Sdk.RewardedLoaded;
        _ = interstitial ? (object)new MaxInterstitial("unit", null) : new MaxRewarded("unit", () => { }, log: false);
        Assert.Equal(1, env.Count(load));

        var delays = new List<float>();
        // No frame runs inside the loop, so the reloads only queue up while each failure raises
        // the count. The delay doubles from 2 to 64 and then stays at 64 for the seventh failure.
        for (var n = 0; n < 7; n++)
        {
            fail();
            delays.Add(LastDelay());
        }
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f], delays);

        loaded();
        fail();
        Assert.Equal(2f, LastDelay());
        // This failure and the seven above share one game time, so the earliest reload is due
        // after 2 seconds: none by 1.9, some by 2.1. The first failure also asked for 2 seconds,
        // hence a check for more loads rather than exactly one more.
        var before = env.Count(load);
        env.Host.RunSeconds(1.9f);
        Assert.Equal(before, env.Count(load));
        env.Host.RunSeconds(0.2f);
        Assert.True(env.Count(load) > before);
    }

    [Fact]
    public void Reloads_wait_on_game_time_so_a_stopped_clock_holds_them()
    {
        using var env = new Env();
        _ = new MaxInterstitial("unit", null);
        env.Sdk.InterstitialLoadFailed();
        Time.TimeScale = 0;
        env.Host.RunSeconds(5);
        Assert.Equal(1, env.Count("LoadInterstitial"));
        Time.TimeScale = 1;
        env.Host.RunSeconds(2.1f);
        Assert.Equal(2, env.Count("LoadInterstitial"));
    }

    [Fact]
    public void An_interstitial_reloads_after_closing_and_after_failing_to_display_but_only_a_close_reports()
    {
        using var env = new Env();
        var closes = 0;
        var unit = new MaxInterstitial("unit", () => closes++);
        env.Sdk.InterstitialLoaded();
        env.Sdk.InterstitialShownAndClicked();
        env.Sdk.InterstitialHidden();
        env.Sdk.InterstitialDisplayFailed();
        // One load comes from the constructor, one from the close and one from the failed display,
        // the last two without a delay, since no frame has run in between.
        Assert.Equal(3, env.Count("LoadInterstitial"));
        Assert.Equal(1, closes);
        Assert.Equal(0, unit.retryAttempt);

        unit.ShowAd();
        Assert.Equal(0, env.Count("ShowInterstitial"));  // nothing ready: nothing happens
        env.Sdk.InterstitialReady = true;
        unit.ShowAd();
        Assert.Equal(1, env.Count("ShowInterstitial"));
    }

    /// <summary>
    /// The first deciding event settles the request. In the third row the reward comes after the
    /// close and is too late, so the answer stays False and nothing is paid out; in the last row
    /// the reward has already answered True, and the failure and the close add nothing.
    /// </summary>
    [Theory]
    [InlineData("reward hidden", "True", 1)]
    [InlineData("hidden", "False", 0)]
    [InlineData("hidden reward", "False", 0)]
    [InlineData("failed", "False", 0)]
    [InlineData("reward failed hidden", "True", 1)]
    public void A_rewarded_request_ends_in_exactly_one_outcome(string events, string outcomes, int paidOut)
    {
        using var env = new Env();
        var pushes = 0;
        var unit = new MaxRewarded("unit", () => pushes++, log: false);
        env.Sdk.RewardedReady = true;
        var results = new List<bool>();
        unit.ShowAd(results.Add);
        Assert.Empty(results);
        Assert.True(unit.requestPending);
        env.Sdk.RewardedShown();
        foreach (var e in events.Split(' '))
            (e switch { "reward" => (Action)env.Sdk.RewardedReward, "hidden" => env.Sdk.RewardedHidden, _ => env.Sdk.RewardedDisplayFailed })();
        // A second callback would make this string longer, such as True False, so the comparison
        // also checks that there was just one answer.
        Assert.Equal(outcomes, string.Join(" ", results));
        Assert.Equal(paidOut, pushes);
        Assert.False(unit.requestPending);
        Assert.Equal(1, env.Count("ShowRewardedAd"));
    }

    [Fact]
    public void A_second_request_while_one_is_pending_is_refused_at_once_and_the_first_still_ends()
    {
        using var env = new Env();
        var unit = new MaxRewarded("unit", () => { }, log: true);
        var first = new List<bool>();
        var second = new List<bool>();
        unit.ShowAd(first.Add);  // nothing ready yet
        // The refusal leaves no request pending, or the ShowAd after the ad becomes ready would be
        // refused too.
        Assert.Equal([false], first);
        first.Clear();
        env.Sdk.RewardedReady = true;
        unit.ShowAd(first.Add);
        unit.ShowAd(second.Add);
        Assert.Equal([false], second);
        Assert.Empty(first);
        env.Sdk.RewardedReward();
        env.Sdk.RewardedHidden();
        Assert.Equal([true], first);
        Assert.Equal([false], second);
        Assert.Equal(1, env.Count("ShowRewardedAd"));
        Assert.Equal(["AD load requested", "<color=#ff00ff>Ad not ready...</color>", "<color=#ff00ff>Previous request pending...</color>",
            "<color=#ff55ff>Ad successful...</color>", "AD load requested", "<color=#ff00ff>Ad closed by user...</color>"], env.Game.Info);
    }

    [Fact]
    public void The_banner_is_hidden_every_second_shown_within_a_second_and_hidden_the_next_frame()
    {
        using var env = new Env();
        var banner = new MaxBanner("unit", new Color(1, 1, 1, 1), log: false);
        Assert.Equal(["CreateBanner BottomCenter", "SetBannerBackgroundColor", "HideBanner"], env.Sdk.Calls);

        env.Host.RunSeconds(3.1f);
        Assert.Equal(4, env.Count("HideBanner"));  // at construction, then once a second

        banner.SetActive(true);
        var frames = 0;
        // The second half of the condition counts frames and ends the wait after 70, so RunUntil
        // succeeds either way and the range below decides. A check once a second at 60 frames a
        // second explains the limit of 61.
        Assert.True(env.Host.RunUntil(() => env.Count("ShowBanner") == 1 || ++frames > 70, 80));
        Assert.InRange(frames, 1, 61);

        env.Host.RunSeconds(2);
        Assert.Equal(1, env.Count("ShowBanner"));  // while wanted, nothing is sent again
        var hides = env.Count("HideBanner");
        banner.SetActive(false);
        env.Host.Step();
        Assert.Equal(hides + 1, env.Count("HideBanner"));
    }

    [Fact]
    public void A_banner_wanted_and_unwanted_within_one_frame_is_never_shown_and_a_stopped_clock_stops_the_checks()
    {
        using var env = new Env();
        var banner = new MaxBanner("unit", new Color(1, 1, 1, 1), log: false);
        env.Host.RunSeconds(0.5f);
        // Both calls fall between two checks, so the routine meets only the final state and has
        // nothing to show.
        banner.SetActive(true);
        banner.SetActive(false);
        env.Host.RunSeconds(2);
        Assert.Equal(0, env.Count("ShowBanner"));

        Time.TimeScale = 0;
        var hides = env.Count("HideBanner");
        env.Host.RunSeconds(3);
        Assert.Equal(hides, env.Count("HideBanner"));
    }
}

/*
 * Checks the consent flow from the user's click to what is stored in Prefs and what the ad and
 * attribution SDKs are told. Start boots a game and waits until it runs, Answer goes through the
 * screens, and Calls reads the arguments an SDK received from the event log. Several tests shut
 * the game down and start it again on the same harness, because the stored answers and the event
 * log carry over to the next run while the screens are built anew.
 */
using QuilloSDK;
using Updraft.Services.AdMediation;
using Updraft.Services.Attribution;

namespace Updraft.Game.Tests.Sdk;

public class ConsentTests
{
    static HeadlessHost Start(GameHarness game)
    {
        // Without this, the "Game Started" line of an earlier run on the same harness could end
        // the wait below too soon.
        game.Lines.Clear();
        var host = game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        host.Run(3);
        return host;
    }

    /// <summary>Answers through the screens as a user would: the options page, the toggles, then Accept (and "I understand").</summary>
    internal static void Answer(bool analytics, bool ads)
    {
        // Requests the flow explicitly, so it also works when an answer is already stored and the
        // game would not ask by itself.
        GDPRMan.RequestGDPRFlow();
        var screens = GDPRMan.Screens!;
        screens.analyticsToggle!.SetIsOn(analytics);
        screens.adsToggle!.SetIsOn(ads);
        screens.proceedButton!.Click();
        // Only a refusal leads to the second confirmation; with both toggles on, the proceed click
        // already completes the answer.
        if (!(analytics && ads)) screens.paranoiaButton!.Click();
    }

    /// <summary>
    /// Arguments come back as raw JSON texts in the order of the calls, so the last element is the
    /// latest call.
    /// </summary>
    static List<string> Calls(string sdk, string call) =>
        EventLog.Current.Read(sdk).Where(e => e.Call == call).Select(e => e.Args).ToList();

    [Fact]
    public void Answers_are_stored_before_the_sdks_are_told_and_forget_me_goes_out_once_per_installation()
    {
        using var game = new GameHarness();
        Start(game);
        // The forgets column is a running total, not a count per answer: the first refusal raises
        // it to 1 and it stays there, even when analytics is allowed again in the last row.
        // Pending is true as long as either permission is refused.
        var answers = new (bool analytics, bool ads, int forgets, bool pending)[]
        {
            (true, true, 0, false),
            (false, true, 1, true),
            (false, false, 1, true),
            (true, false, 1, true),
        };
        foreach (var (analytics, ads, forgets, pending) in answers)
        {
            Answer(analytics, ads);
            Assert.Equal((analytics ? 1 : 0, ads ? 1 : 0, 1), (Prefs.GetInt(GDPRMan.AnalyticsKey), Prefs.GetInt(GDPRMan.AdsKey), Prefs.GetInt(GDPRMan.ChoiceConfirmedKey)));
            // The ad SDK hears about the ads answer alone; refusing analytics does not change this
            // value.
            Assert.Equal($"{{\"hasUserConsent\":{(ads ? "true" : "false")}}}", Calls(LocalAdMediation.Sdk, "SetHasUserConsent")[^1]);
            Assert.Equal(forgets, Calls(LocalAttribution.Sdk, "GdprForgetMe").Count);
            // The stored flag is what holds the total at 1, also across restarts.
            Assert.Equal(forgets, Prefs.GetInt(GDPRMan.AdjustForgotKey));
            Assert.Equal(pending, GDPRMan.IsPermissionPending);
            Assert.Equal(pending, GDPRMan.Screens!.disruptiveButton!.SceneObject.ActiveSelf);
            Assert.False(GDPRMan.isGDPR_flowActive);
            Assert.True(GDPRMan.Instance!.IsReady);
        }
        // Four answers give exactly four calls, so the start before the first answer told the ad
        // SDK nothing.
        Assert.Equal(4, Calls(LocalAdMediation.Sdk, "SetHasUserConsent").Count);

        // A later run: the stored answer reaches the ad SDK again, and a refusal asks for no second forget-me.
        game.Shutdown();
        Start(game);
        // Skipping the four calls of the first run leaves those of the second start: one, carrying
        // the refusal of ads from the last row.
        Assert.Equal(["{\"hasUserConsent\":false}"], Calls(LocalAdMediation.Sdk, "SetHasUserConsent").Skip(4));
        Assert.False(GDPRMan.HasAdPermission);
        Answer(false, false);
        Assert.Single(Calls(LocalAttribution.Sdk, "GdprForgetMe"));
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void After_a_restart_the_last_answer_can_still_be_changed(bool analytics, bool ads, bool buttonShown)
    {
        using var game = new GameHarness();
        Start(game);
        Answer(analytics, ads);
        game.Shutdown();
        Start(game);
        var button = GDPRMan.Screens!.disruptiveButton!;
        // The button is there exactly when something was refused, since there is nothing left to
        // ask of a user who accepted both.
        Assert.Equal(buttonShown, button.SceneObject.ActiveSelf);
        if (!buttonShown) return;
        button.Click();
        Assert.True(GDPRMan.isGDPR_flowActive);
        Assert.Equal(GDPRpage.Options, GDPRMan.Screens.currentPage);
        Assert.Equal(analytics, GDPRMan.Screens.analyticsToggle!.isOn);
        // Turning both on means the proceed click is enough, without the second confirmation.
        GDPRMan.Screens.analyticsToggle.SetIsOn(true);
        GDPRMan.Screens.adsToggle!.SetIsOn(true);
        GDPRMan.Screens.proceedButton!.Click();
        Assert.False(GDPRMan.IsPermissionPending);
    }

    [Fact]
    public void After_many_answers_the_floating_button_opens_the_options_page_exactly_once_per_click()
    {
        using var game = new GameHarness();
        Start(game);
        // Ads alternates on, off, on, off, on, so the last answer is analytics off and ads on,
        // which the toggles must show at the end.
        for (var i = 0; i < 5; i++) Answer(false, i % 2 == 0);
        var raised = 0;
        // Subscribed after the answers, so it counts the click alone. A click handler added anew
        // by each answer would raise it several times.
        GDPRMan.onGDPR_FlowEnableDisable += () => raised++;
        GDPRMan.Screens!.disruptiveButton!.Click();
        Assert.Equal(1, raised);
        Assert.True(GDPRMan.isGDPR_flowActive);
        Assert.Equal(GDPRpage.Options, GDPRMan.Screens.currentPage);
        Assert.False(GDPRMan.Screens.disruptiveButton.SceneObject.ActiveSelf);
        Assert.False(GDPRMan.Screens.analyticsToggle!.isOn);
        Assert.True(GDPRMan.Screens.adsToggle!.isOn);
    }

    [Fact]
    public void The_first_time_flow_opens_over_the_running_game_until_the_user_has_answered()
    {
        using var game = new GameHarness();
        Start(game);
        Assert.Equal(2, game.App!.Runtime.Scenes.ActiveSceneIndex);  // the level loaded behind it
        var screens = GDPRMan.Screens!;
        Assert.True(screens.root!.ActiveSelf);
        Assert.Equal(GDPRpage.Intro, screens.currentPage);
        Assert.True(GDPRMan.isGDPR_flowActive);
        Assert.Single(game.Info, "first time choice");
        Assert.Equal("Make Updraft better and stay free!", screens.introHeader!.text);

        game.Shutdown();  // quit without answering: asked again
        Start(game);
        Assert.True(GDPRMan.Screens!.root!.ActiveSelf);
        // On the intro page this button accepts both permissions at once, without passing through
        // the options page.
        GDPRMan.Screens.proceedButton!.Click();  // "Awesome! I support that :)"
        Assert.True(GDPRMan.HasAnalyticsPermission && GDPRMan.HasAdPermission);

        game.Shutdown();
        var host = Start(game);
        // Gives the flow half a second's worth of frames in which it could still open by mistake.
        host.Run(30);
        Assert.False(GDPRMan.Screens!.root!.ActiveSelf);
        Assert.False(GDPRMan.Screens.disruptiveButton!.SceneObject.ActiveSelf);
        Assert.DoesNotContain("first time choice", game.Info);
    }
}

/*
 * Tests the consent screens on a copy of the gdpr template made for each test. Env boots a game,
 * instantiates the template and steps once more so that the screens are ready for clicks.
 * StartFlow opens on the intro and ReturnToFlow on the options; both take a callback that gets the
 * analytics and ads answers when the user finishes. The same two buttons serve the pages, with
 * labels and effects that change from page to page. The last tests cover the game's name in the
 * texts and the list of links, with LinkOpener.Launch replaced so that no browser opens.
 */
using QuilloSDK;
using Updraft.Engine.UI;

namespace Updraft.Game.Tests.Sdk;

public class ConsentScreenTests
{
    /// <summary>A fresh copy of the consent screens in a running game, started and ready for clicks.</summary>
    sealed class Env : IDisposable
    {
        public readonly GameHarness Game = new();
        public readonly GDPRFlowController Screens;
        public readonly List<(bool analytics, bool ads)> Answers = new();
        public readonly HeadlessHost Host;

        public Env()
        {
            Host = Game.Boot(persistent: false);
            Host.Step();
            Screens = SceneObject.Instantiate(Resources.Template("gdpr")).GetComponent<GDPRFlowController>()!;
            Host.Step();
        }

        public void Record(bool analytics, bool ads) => Answers.Add((analytics, ads));
        public (string, string) Labels => (Screens.proceedText!.text, Screens.paranoiaText!.text);
        /// <summary>
        /// Assert.Single makes each read also check that exactly one page is active; none or two
        /// would fail the test.
        /// </summary>
        public string VisiblePage => Assert.Single(Screens.panelRoot!.Children, c => c.ActiveSelf).Name;
        public void Proceed() => Screens.proceedButton!.Click();
        public void Paranoia() => Screens.paranoiaButton!.Click();
        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_pages_walk_intro_benefits_options_and_back_with_their_labels()
    {
        using var env = new Env();
        env.Screens.StartFlow(env.Record);
        Assert.Equal(("Intro", ("Awesome! I support that :)", "Manage Data Settings")), (env.VisiblePage, env.Labels));
        Assert.False(env.Screens.disruptiveButton!.SceneObject.ActiveSelf);
        env.Paranoia();
        Assert.Equal(("Benefits", ("Awesome! I support that :)", "Next")), (env.VisiblePage, env.Labels));
        env.Paranoia();
        Assert.Equal(("Options", ("Accept", "Back")), (env.VisiblePage, env.Labels));
        // Back leads from the options to the benefits page, not to the intro.
        env.Paranoia();
        Assert.Equal(("Benefits", ("Awesome! I support that :)", "Next")), (env.VisiblePage, env.Labels));
        Assert.Empty(env.Answers);
        Assert.Contains("first time choice", env.Game.Info);
    }

    /// <summary>
    /// Accept answers at once when both switches are on. With one off it opens the warning, where
    /// paranoia confirms the choice and proceed returns to the options. The last row takes that way
    /// back: proceed to the warning, proceed to the options, flip both on, and the third proceed
    /// answers true for both.
    /// </summary>
    [Theory]
    [InlineData("intro", "proceed", true, true)]
    [InlineData("intro", "paranoia proceed", true, true)]
    [InlineData("options-on", "proceed", true, true)]
    [InlineData("options-analytics-off", "proceed paranoia", false, true)]
    [InlineData("options-ads-off", "proceed paranoia", true, false)]
    [InlineData("options-both-off", "proceed proceed flip-both proceed", true, true)]
    public void Each_road_through_the_pages_answers_once(string opening, string clicks, bool analytics, bool ads)
    {
        using var env = new Env();
        if (opening == "intro") env.Screens.StartFlow(env.Record);
        else
        {
            env.Screens.ReturnToFlow(env.Record);
            // The opening names what is off, so the analytics switch is on for options-ads-off and
            // the ads switch for options-analytics-off; options-both-off matches neither pattern.
            env.Screens.analyticsToggle!.SetIsOn(opening is "options-on" or "options-ads-off");
            env.Screens.adsToggle!.SetIsOn(opening is "options-on" or "options-analytics-off");
        }
        foreach (var click in clicks.Split(' '))
        {
            if (click == "proceed") env.Proceed();
            else if (click == "paranoia") env.Paranoia();
            else
            {
                // As a user: a click on each switch flips it.
                env.Screens.analyticsToggle!.GetComponent<UIButton>()!.Click();
                env.Screens.adsToggle!.GetComponent<UIButton>()!.Click();
            }
        }
        Assert.Equal([(analytics, ads)], env.Answers);
        Assert.False(env.Screens.root!.ActiveSelf);
        // The callback is cleared along with the answer, so the further click below has nothing to
        // report to.
        Assert.Null(env.Screens.onComplete_analytics_ads);
        env.Proceed();  // the closed screens take no more clicks
        Assert.Single(env.Answers);
    }

    [Fact]
    public void A_partial_choice_warns_and_fixing_the_settings_goes_back_to_the_options()
    {
        using var env = new Env();
        env.Screens.ReturnToFlow(env.Record);
        // Ads alone is switched on; the warning that follows shows that analytics is off at this
        // point.
        env.Screens.adsToggle!.SetIsOn(true);
        env.Proceed();
        Assert.Equal(("Warning", ("Let me fix my settings", "I understand")), (env.VisiblePage, env.Labels));
        env.Proceed();
        Assert.Equal(("Options", ("Accept", "Back")), (env.VisiblePage, env.Labels));
        Assert.Empty(env.Answers);
        env.Screens.Disable();
        Assert.False(env.Screens.root!.ActiveSelf);
        Assert.NotNull(env.Screens.onComplete_analytics_ads);  // closing without an answer keeps it pending
    }

    [Fact]
    public void The_name_fills_the_texts()
    {
        using var env = new Env();
        env.Screens.SetName("X");
        Assert.Equal("X", env.Screens.currentGameName);
        Assert.Equal("Make X better and stay free!", env.Screens.introHeader!.text);
        Assert.Equal("How your data makes X better!", env.Screens.benefitsTitle!.text);
        Assert.StartsWith("Hey! We hope you're excited to try X. Before you get started though,", env.Screens.introBody!.text);
        Assert.EndsWith("adjust your settings at a later time as well.", env.Screens.introBody.text);
        Assert.Equal("If you don't give us consent to use your data, you will be making our ability to support X harder, which may result in negatively affecting the user experience.", env.Screens.warningBody!.text);
    }

    /// <summary>
    /// Builds a link of exactly the given length. The fixed start has 18 characters, so 64 adds 46
    /// letters; a length below 18 would make the string constructor throw.
    /// </summary>
    static string LinkOf(int length) => "https://a.example/" + new string('p', length - "https://a.example/".Length);

    [Theory]
    [InlineData(64, 65)]
    [InlineData(65, 95)]
    public void A_link_button_is_65_high_up_to_64_characters_and_95_beyond(int length, float height)
    {
        using var env = new Env();
        env.Screens.PopulateLinks([LinkOf(length)]);
        var item = env.Screens.linkRoot!.Children[^1];
        Assert.Equal(new System.Numerics.Vector2(860, height), item.GetComponent<UIRect>()!.size);
        // The item is named by what follows the dot in this link, while its text shows the whole
        // link.
        Assert.Equal("example/" + new string('p', length - 18), item.Name);
        Assert.Equal(LinkOf(length), item.GetComponentInChildren<UIText>(includeInactive: true)!.text);
    }

    /// <summary>
    /// Neither the scheme nor a dot is enough alone: the localhost row has https but no dot, while
    /// the ftp, javascript and file rows have a dot but another scheme. The empty string is refused
    /// like the rest and does not throw.
    /// </summary>
    [Theory]
    [InlineData("https://velmarsk.games/privacy", true)]
    [InlineData("http://velmarsk.games/privacy?x=a b", true)]
    [InlineData("velmarsk-games-privacy", false)]
    [InlineData("https://localhost/privacy", false)]
    [InlineData("ftp://files.velmarsk.games/terms.pdf", false)]
    [InlineData("javascript:alert(1)//.games", false)]
    [InlineData("file:///etc/passwd.txt", false)]
    [InlineData("", false)]
    public void Only_http_and_https_links_open_and_others_are_refused_and_stay_inert(string link, bool opens)
    {
        using var env = new Env();
        var opened = new List<string>();
        LinkOpener.Launch = opened.Add;
        env.Screens.ReturnToFlow(env.Record);
        env.Screens.PopulateLinks([link]);
        var button = env.Screens.linkRoot!.Children[^1].GetComponent<UIButton>()!;
        // The button has only just been created and gets one frame before it is clicked.
        env.Host.Step();
        button.Click();
        if (opens)
        {
            // AbsoluteUri is the escaped form, so the space in the second row has to reach Launch
            // as %20.
            Assert.Equal([new Uri(link).AbsoluteUri], opened);
            Assert.DoesNotContain("Please set link properly!", env.Game.Errors);
        }
        else
        {
            Assert.Empty(opened);
            Assert.Single(env.Game.Errors, "Please set link properly!");
        }
    }
}

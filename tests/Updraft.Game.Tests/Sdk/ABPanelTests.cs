/*
 * Drives the A/B test panel through its own widgets inside a booted headless game. Env starts a
 * game with prepared remote variables, and its members press F3 and look up the panel and its
 * rows. The first two tests go through F3, the arrows and the apply button, then read the outcome
 * back from ABMan, Prefs and MAXMan. The last two build a panel or a row straight from its
 * template, to reach the empty cases that the shipped settings do not produce.
 */
using QuilloSDK;

namespace Updraft.Game.Tests.Sdk;

public class ABPanelTests
{
    sealed class Env : IDisposable
    {
        /// <summary>
        /// The three settings end up in different states: "OnlyGate" matches a candidate, "20"
        /// matches none, and tutorial_hand is not sent.
        /// </summary>
        public readonly GameHarness Game = new GameHarness().Write("services/remote-variables.json",
            "{\"variables\": {\"gameplay_variant\": \"OnlyGate\", \"interstitial_gap\": \"20\"}}");
        public readonly HeadlessHost Host;

        public Env()
        {
            Host = Game.Boot();
            Assert.True(Game.RunUntilLogged("Game Started"));
        }

        public void F3() => Host.Step(new InputFrame { KeysPressed = [Key.F3] });
        /// <summary>
        /// Looked up on each use, so after a second F3 it yields the new panel and not the closed
        /// one.
        /// </summary>
        public TestABController Panel => ABMan.Instance!.TestPanel!;
        /// <summary>
        /// Single makes a missing or doubled row fail here, before its text is compared.
        /// </summary>
        public TestABDataChangeUI Row(string title) => Panel.modules.Single(m => m.keep!.title == title);
        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void F3_opens_one_row_per_setting_showing_the_meaning_of_the_stored_value()
    {
        using var env = new Env();
        env.F3();
        Assert.True(env.Panel.root!.ActiveSelf);
        Assert.Equal(["gameplay_variant", "interstitial_gap", "tutorial_hand"], env.Panel.modules.Select(m => m.typeTitleText!.text));
        Assert.Equal("Only gates act", env.Row("gameplay_variant").valueText!.text);
        Assert.Equal(1, env.Row("gameplay_variant").selectionIndex);
        Assert.Equal("server was silent", env.Row("interstitial_gap").valueText!.text);  // 20 is no candidate
        Assert.Equal("server was silent", env.Row("tutorial_hand").valueText!.text);

        env.F3();  // closes without applying
        // One more frame passes before the panel reference is checked.
        env.Host.Step();
        Assert.Null(ABMan.Instance!.TestPanel);
        Assert.Equal("OnlyGate", ABMan.GetValue_String(ABtype.GameplayVariant));
    }

    [Fact]
    public void The_arrows_wrap_and_apply_forces_the_chosen_values_once()
    {
        using var env = new Env();
        env.F3();
        var gap = env.Row("interstitial_gap");
        gap.prevValueButton!.Click();  // from no selection either arrow picks the first candidate
        Assert.Equal(("15 s between interstitials", 0), (gap.valueText!.text, gap.selectionIndex));
        gap.prevValueButton.Click();
        Assert.Equal(("45", 2), (gap.valueText.text, gap.selectionIndex));  // no meaning given: the value shows
        // The candidates are 15, 30 and 45 at indices 0 to 2, so next from 2 wraps to 0. The three
        // clicks after it go 1, 2, 0 and land on the same row value again.
        gap.nextValueButton!.Click();
        Assert.Equal(0, gap.selectionIndex);
        gap.nextValueButton.Click();
        gap.nextValueButton.Click();
        gap.nextValueButton.Click();
        Assert.Equal(0, gap.selectionIndex);
        // Leaves index 1 selected, which is the 30 that apply must store.
        gap.nextValueButton.Click();

        env.Panel.applyButton!.Click();
        Assert.False(env.Panel.root!.ActiveSelf);
        Assert.Equal(30, ABMan.GetValue_Int(ABtype.InterstitialGap));
        Assert.Equal("30", Prefs.GetString("AB_KEY_interstitial_gap"));
        // The applied gap is the one the ads pace with, at once.
        Assert.Equal(30, MAXMan.Instance!.skipTimeBetweenInterstitials);
        Assert.Equal("", Prefs.GetString("AB_KEY_tutorial_hand"));  // a row without a choice changes nothing
        Assert.Equal("OnlyGate", ABMan.GetValue_String(ABtype.GameplayVariant));
        // Applying logs one line for the whole panel, not one per changed row.
        Assert.Single(env.Game.Info, "<color=#22AA22>A/B test values applied</color>");

        env.F3();  // open again: a fresh panel with the applied value
        Assert.Equal("30 s between interstitials", env.Row("interstitial_gap").valueText!.text);
    }

    [Fact]
    public void A_panel_without_settings_closes_at_once_and_still_calls_back()
    {
        using var env = new Env();
        var panel = SceneObject.Instantiate(Resources.Template("ab_test_panel")).GetComponent<TestABController>()!;
        var called = 0;
        // With no settings the callback runs inside Init, so the count is already 1 when Init
        // returns.
        panel.Init(() => called++, []);
        Assert.False(panel.root!.ActiveSelf);
        Assert.Equal(1, called);
        // Applying a panel that has closed itself must not call back a second time.
        panel.OnApply();
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_setting_without_candidates_keeps_no_selection_under_the_arrows()
    {
        using var env = new Env();
        // No candidates are given, so the arrows have a count of zero to wrap around, where an
        // integer remainder would throw.
        var keep = new ABKeep { title = "empty", hardAB = new HardAB(ABtype.TutorialHand, "empty", "", false) };
        var row = SceneObject.Instantiate(Resources.Template("ab_test_row")).GetComponent<TestABDataChangeUI>()!;
        row.Load(keep);
        row.nextValueButton!.Click();
        row.prevValueButton!.Click();
        Assert.Equal(-1, row.selectionIndex);
        Assert.Equal("server was silent", row.valueText!.text);
    }
}

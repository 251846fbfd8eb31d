/*
 * Tests Centralizer, which runs repeating and delayed actions from one place. Start boots a game,
 * gets the consent question out of the way and supplies an owner that survives scene loads; the
 * caller disposes the game. Repeating actions are held under integer keys and run only while their
 * owner is enabled and alive. Delayed acts run once, on game time or real time, and may have an
 * owner too. An action of either kind is dropped when it throws.
 */
using QuilloSDK;

namespace Updraft.Game.Tests.Sdk;

public class CentralizerTests
{
    sealed class Owner : Component { }

    static (GameHarness game, HeadlessHost host, Owner owner) Start()
    {
        var game = new GameHarness();
        var host = game.Boot(persistent: false);
        game.AnswerConsentBeforeAsked();
        host.Step();
        var owner = SceneObject.Create("Owner").AddComponent<Owner>();
        // Scene loads of the start-up chain would take an ordinary object away.
        SceneObject.DontDestroyOnLoad(owner.SceneObject);
        return (game, host, owner);
    }

    [Fact]
    public void Repeating_actions_get_growing_keys_and_keep_their_timing()
    {
        var (game, host, owner) = Start();
        using var _ = game;
        var runs = new List<int>();
        var k0 = Centralizer.Add_Update(owner, () => runs.Add(Time.FrameCount), 1f, 0f);
        Assert.Equal([Time.FrameCount], runs);  // initial gap 0 runs inside the call
        var refused = Centralizer.Add_Update(null, () => { }, 1f, 0f);
        var k1 = Centralizer.Add_Update(owner, () => { }, 1f, 2f);
        Assert.True(Centralizer.Remove_Update(k1));
        Assert.False(Centralizer.Remove_Update(k1));
        Assert.False(Centralizer.Remove_Update(99));
        var k2 = Centralizer.Add_Update(owner, () => { }, 1f, 0f);
        // A refused action gets -1 and uses up no key, and a removed key is not given out again:
        // k2 is 2 although 1 was freed before it was added.
        Assert.Equal((0, -1, 1, 2), (k0, refused, k1, k2));
        Assert.Contains("Tried to add null mono behaviour on unified update manager!", game.Errors);
        Assert.Equal(-1, Centralizer.Add_Update(owner, null, 1f, 0f));
        Assert.Contains("Tried to add null action on unified update manager!", game.Errors);
    }

    [Fact]
    public void An_initial_gap_delays_the_first_run_then_it_repeats_every_gap()
    {
        var (game, host, owner) = Start();
        using var _ = game;
        var start = Time.GameTime;
        var at = new List<float>();
        Centralizer.Add_Update(owner, () => at.Add(Time.GameTime - start), 1f, 2f);
        host.RunSeconds(4.5f);
        // The runs due at 2, 3 and 4 seconds fit into 4.5. Actions run on frames, so each may come
        // up to 1/60 second late, which the ranges below allow, with 1e-4 for float error.
        Assert.Equal(3, at.Count);
        Assert.InRange(at[0], 2f, 2f + 1 / 60f + 1e-4f);
        Assert.InRange(at[1] - at[0], 1f, 1f + 1 / 60f + 1e-4f);
    }

    [Fact]
    public void Owners_pause_drop_and_throwing_actions_go()
    {
        var (game, host, owner) = Start();
        using var _ = game;
        int paused = 0, dropped = 0, thrown = 0, other = 0;
        var second = SceneObject.Create("Second").AddComponent<Owner>();
        // A gap of 0 repeats on each frame, and the initial 0.01 is shorter than a frame, so the
        // first run waits for the next frame instead of happening inside the call.
        Centralizer.Add_Update(owner, () => paused++, 0f, 0.01f);
        Centralizer.Add_Update(second, () => dropped++, 0f, 0.01f);
        Centralizer.Add_Update(second, () => { thrown++; throw new InvalidOperationException("boom"); }, 0f, 0.01f);
        var third = SceneObject.Create("Third").AddComponent<Owner>();
        Centralizer.Add_Update(third, () => other++, 0f, 0.01f);
        host.Run(3);
        owner.Enabled = false;
        SceneObject.Destroy(second.SceneObject);
        host.Run(3);
        // One throw is enough to remove the action; had it been kept, it would have run again in
        // the first three frames.
        Assert.Equal(1, thrown);
        Assert.Contains("boom", game.Errors);
        int pausedAt = paused, droppedAt = dropped;
        host.Run(5);
        Assert.Equal(pausedAt, paused);
        Assert.Equal(droppedAt, dropped);
        owner.Enabled = true;
        host.Run(2);
        Assert.True(paused > pausedAt);
        // Thirteen frames have run since this action was added; nine or more runs show that the
        // throwing action and the destroyed owner did not hold it up.
        Assert.True(other >= 9);
    }

    [Fact]
    public void Delayed_acts_run_once_in_order_on_their_clock_and_die_with_their_owner()
    {
        var (game, host, owner) = Start();
        using var _ = game;
        var ran = new List<string>();
        Centralizer.Add_DelayedAct(() => ran.Add("b"), 0.5f);
        Centralizer.Add_DelayedAct(() => ran.Add("c"), 0.5f);
        Centralizer.Add_DelayedMonoAct(owner, () => ran.Add("owned"), 0.2f);
        Centralizer.Add_DelayedAct(() => ran.Add("zero"), 0f);
        Centralizer.Add_DelayedAct(null, 0f);
        Assert.Contains("Tried to add null action on delayed act manager!", game.Errors);
        // The owner goes before its act is due at 0.2 seconds, so "owned" is missing from the list
        // even after 0.6 seconds.
        SceneObject.Destroy(owner.SceneObject);
        host.Step();
        Assert.Equal(["zero"], ran);
        host.RunSeconds(0.6f);
        Assert.Equal(["zero", "b", "c"], ran);
    }

    [Fact]
    public void Game_time_stands_still_at_time_scale_zero_but_real_time_does_not()
    {
        var (game, host, _) = Start();
        using var __ = game;
        var ran = new List<string>();
        Time.TimeScale = 0;
        Centralizer.Add_DelayedAct(() => ran.Add("game"), 0.1f);
        Centralizer.Add_DelayedAct(() => ran.Add("real"), 0.1f, useRealTime: true);
        host.RunSeconds(0.5f);
        Assert.Equal(["real"], ran);
        Time.TimeScale = 1;
        // None of the act's 0.1 game seconds passed at scale zero; 0.2 seconds at normal speed
        // cover them.
        host.RunSeconds(0.2f);
        Assert.Equal(["real", "game"], ran);
    }

    [Fact]
    public void A_throwing_delayed_act_is_logged_removed_and_the_pass_goes_on()
    {
        var (game, host, _) = Start();
        using var __ = game;
        var ran = new List<string>();
        Centralizer.Add_DelayedAct(() => throw new InvalidOperationException("late boom"), 0f);
        Centralizer.Add_DelayedAct(() => ran.Add("after"), 0f);
        host.Run(3);
        Assert.Equal(["after"], ran);
        Assert.Single(game.Errors, e => e.Contains("CentralizerTests"));
        // The throwing act has left the list as well, so later frames do not try it again.
        Assert.Empty(Centralizer.Instance.delayedActions);
    }
}

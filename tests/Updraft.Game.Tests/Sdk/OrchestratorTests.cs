/*
 * Tests how Quillo starts its modules, moves the splash bar, becomes ready and loads the next
 * scene. Resource composes the content for a case, With installs it in a new harness, the test
 * boots, and ReadyAt runs the host until Quillo is ready. TestModule.Started is shared by the
 * tests, so With clears it before each boot. A scene load shows only after one more Step once
 * Quillo is ready.
 */
using QuilloSDK;

namespace Updraft.Game.Tests.Sdk;

public class OrchestratorTests
{
    /// <summary>
    /// Builds the JSON from raw fragments. Each fragment is either empty or starts with a comma,
    /// because it is pasted after the "type" field. Resource("", "", ", \"reportAfter\": 1") gives
    /// two modules, M0 with its defaults and M1 with the extra field; no module arguments give an
    /// empty children list.
    /// </summary>
    static string Resource(string quilloFields, params string[] modules) =>
        "{\"name\": \"QuilloSDK\", \"components\": [{\"type\": \"Quillo\"" + quilloFields + "}], \"children\": [" +
        string.Join(",", modules.Select((m, i) => $"{{\"name\": \"M{i}\", \"components\": [{{\"type\": \"TestModule\"{m}}}]}}")) + "]}";

    /// <summary>
    /// Leaves the boot to the caller, so that a test can still change other content first.
    /// </summary>
    static GameHarness With(string resource)
    {
        var game = new GameHarness().Write("resources/QuilloSDK.json", resource);
        TestModule.Started.Clear();
        return game;
    }

    /// <summary>
    /// Needs a booted game, and fails if Quillo is not ready within the limit.
    /// </summary>
    static float ReadyAt(GameHarness game)
    {
        Assert.True(game.Host!.RunUntil(() => Quillo.IsReady, 2000));
        return Time.GameTime;
    }

    [Fact]
    public void With_no_module_the_bar_fills_and_the_scene_loads_half_a_second_after_the_sdk()
    {
        using var game = With(Resource(""));
        game.Boot();
        var ready = ReadyAt(game);
        // The ad SDK reports at 0.3 s; with nothing to wait for, the finish waits 0.5 s.
        Assert.InRange(ready, 0.8f, 0.84f);
        Assert.Equal(1f, QuilloSplash.Instance!.progressImage!.fillAmount);
        game.Host!.Step();
        Assert.Equal(1, game.App!.Runtime.Scenes.ActiveSceneIndex);
        Assert.DoesNotContain(game.Info, l => l.Contains("readiness"));
    }

    [Fact]
    public void A_throwing_module_is_logged_and_counted_as_done()
    {
        using var game = With(Resource("", "", ", \"throwOnStart\": true", ""));
        game.Boot();
        ReadyAt(game);
        // M2 starts although M1 threw before it.
        Assert.Equal(["M0", "M1", "M2"], TestModule.Started);
        Assert.Contains("module broke", game.Errors);
        Assert.Contains("A quillo SDK wrapper has failed to initialize properly!: Updraft.Game.Tests.Sdk.TestModule", game.Errors);
        Assert.Equal(3f, Quillo.quillo!.initialCount);
    }

    [Fact]
    public void A_module_that_reports_twice_is_told_it_is_not_listed()
    {
        // The first report takes the module off the waiting list, so the second finds no entry and
        // causes the error.
        using var game = With(Resource("", ", \"reportTwice\": true"));
        game.Boot();
        ReadyAt(game);
        Assert.Equal(["Ready quillo is not listed!"], game.Errors);
    }

    [Fact]
    public void Progress_moves_the_bar_while_late_modules_report()
    {
        using var game = With(Resource("", "", ", \"reportAfter\": 1", ", \"reportAfter\": 2", ""));
        game.Boot();
        var bar = new List<float>();
        game.Host!.RunUntil(() =>
        {
            // Notes the fill only when it changes, and passes over the frames before the splash
            // exists.
            if (QuilloSplash.Instance?.progressImage is { } img && (bar.Count == 0 || bar[^1] != img.fillAmount)) bar.Add(img.fillAmount);
            return Quillo.IsReady;
        }, 2000);
        // Two of the four modules report at once, giving 2/4; the late ones then add a quarter
        // each.
        Assert.Equal([0f, 0.5f, 0.75f, 1f], bar);
        Assert.DoesNotContain(game.Info, l => l.Contains("readiness"));
    }

    /// <summary>
    /// Zero and negative indexes fall back to scene 1, while 4 is loaded as authored.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(4, 4)]
    public void The_authored_scene_index_is_loaded_at_the_end(int authored, int loaded)
    {
        using var game = With(Resource($", \"autoLoadSceneIndex\": {authored}"));
        game.Boot();
        ReadyAt(game);
        game.Host!.Step();
        Assert.Equal(loaded, game.App!.Runtime.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Skipping_the_splash_is_ready_as_soon_as_the_modules_are_without_a_scene_load()
    {
        using var game = With(Resource(", \"skipUsingSplashScene\": true", ""));
        game.Boot();
        var ready = ReadyAt(game);
        // Only the ad SDK's 0.3 s counts here; the half-second finish wait is left out.
        Assert.InRange(ready, 0.29f, 0.32f);
        // Runs on for a while, so that a late scene load would be noticed.
        game.Host!.Run(40);
        Assert.Equal(0, game.App!.Runtime.Scenes.ActiveSceneIndex);
    }

    [Fact]
    public void Disabled_logs_silence_the_orchestrator_and_every_module_but_not_the_sdk_line()
    {
        using var game = With(Resource(", \"disableQuilloLogs\": true", ", \"reportAfter\": 0.5"));
        game.Boot();
        ReadyAt(game);
        // The filter keeps lines in the orchestrator's colour, and only the ad SDK's own line may
        // remain.
        Assert.Equal(["<color=#00ffff>Max Initialized</color>"], game.Info.Where(l => l.Contains("00ffff")));
        Assert.True(Quillo.quillo!.SceneObject.Children[0].GetComponent<TestModule>()!.logsDisabled);
    }

    [Fact]
    public void Init_confirmation_calls_early_subscribers_once_and_late_ones_at_once()
    {
        using var game = With(Resource(""));
        var host = game.Boot();
        var calls = new List<string>();
        Quillo.ExecuteOnInitConfirmed(c => calls.Add($"early {c}"));
        host.RunUntil(() => Quillo.initialized, 200);
        Quillo.ExecuteOnInitConfirmed(c => calls.Add($"late {c}"));
        // The extra frames would expose a second call to the early subscriber.
        host.Run(60);
        Assert.Equal(["early True", "late True"], calls);
    }

    [Fact]
    public void Without_a_splash_the_finish_waits_for_one()
    {
        using var game = With(Resource(""));
        // Must come before Boot. The empty scene creates no splash, so the finish has nothing to
        // wait on and Quillo never becomes ready.
        game.Write("scenes/splash.json", "{\"objects\": []}");
        var host = game.Boot();
        host.Run(200);
        Assert.False(Quillo.IsReady);
    }
}

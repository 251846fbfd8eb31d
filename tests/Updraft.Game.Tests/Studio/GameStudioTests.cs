using QuilloSDK;
using Updraft.Services.Studio;

namespace Updraft.Game.Tests.Studio;

/// <summary>The A/B values acting in play, and the game talking to a studio (one in the test's process).</summary>
public class GameStudioTests
{
    /// <summary>Boot options whose studio link goes to <paramref name="studio"/> instead of being off.</summary>
    internal static Action<BootOptions> To(FakeStudio studio, GameHarness game) => o =>
    {
        o.Services.RemoveAll(s => s.service is StudioLink);
        o.Services.Add((FrameStage.BeforeUpdate, new StudioLink(FakeStudio.Url.ToString(), game.DataFolder, studio)));
    };

    /// <summary>A player who gave every consent earlier.</summary>
    /// <summary>
    /// Plays until the studio's variant is in the stored settings. The config comes over HTTP on another thread:
    /// headless frames take microseconds, so a budget of frames alone runs out on a loaded machine before the
    /// answer does; a frame is played every few milliseconds for up to half a minute instead.
    /// </summary>
    internal static bool UntilVariant(HeadlessHost host, string value)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Prefs.GetString("AB_KEY_gameplay_variant") != value)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) return false;
            host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    internal static void Consented(GameHarness game)
    {
        game.Boot();
        game.AnswerConsentBeforeAsked();
        game.Shutdown();
    }

    static SwipeHint Hand() => Runtime.Current.FindAll<SwipeHint>(includeInactive: true).Single();

    static string Remote(string variables) => "{\"variables\": {" + variables + "}}";

    [Theory]
    [InlineData("\"gameplay_variant\": \"NoGate\"", false, AB_Version.NoGate)]
    [InlineData("\"gameplay_variant\": \"onlygate\"", false, AB_Version.OnlyGate)]
    // Silent, or a value that names no variant: the scene's own variant holds.
    [InlineData("\"gameplay_variant\": \"\"", false, AB_Version.OnlyGate)]
    [InlineData("\"gameplay_variant\": \"B\"", false, AB_Version.OnlyGate)]
    // The scene holds its variant whatever the setting says.
    [InlineData("\"gameplay_variant\": \"NoGate\"", true, AB_Version.OnlyGate)]
    public void The_gameplay_variant_pickups_consult_comes_from_the_setting_unless_the_scene_holds_it(string remote, bool custom, AB_Version expected)
    {
        using var game = new GameHarness().Write("services/remote-variables.json", Remote(remote));
        game.Edit("scenes/gamemanager.json", s => s.Replace("\"ab_Version\": \"OG\", \"useCustomABVersion\": false",
            $"\"ab_Version\": \"OnlyGate\", \"useCustomABVersion\": {(custom ? "true" : "false")}"));
        game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        Assert.Equal(expected, ABManager.Instance!.Gameplay_Version);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("\"interstitial_gap\": \"30\"", 30f)]
    [InlineData("\"interstitial_gap\": \"\"", 15f)]
    [InlineData("\"interstitial_gap\": \"-4\"", 15f)]
    public void The_interstitial_gap_paces_the_ads_and_the_authored_one_holds_while_the_setting_is_silent(string remote, float gap)
    {
        using var game = new GameHarness().Write("services/remote-variables.json", Remote(remote));
        game.Boot();
        Assert.True(game.RunUntilLogged("Game Started"));
        Assert.Equal(gap, MAXMan.Instance!.skipTimeBetweenInterstitials);
    }

    [Fact]
    public void Level_1_shows_the_swipe_hand_until_the_player_first_steers_and_other_levels_never()
    {
        using var game = new GameHarness();
        var host = game.StartLevel(1);
        Assert.True(Hand().SceneObject.ActiveSelf);
        host.Tap();
        host.Run(10);
        Assert.True(Hand().SceneObject.ActiveSelf, "a tap starts play but is no steer");
        for (var i = 0; i < 10; i++)
            host.Step(new InputFrame { Held = true, Pressed = i == 0, X = 540 + 20 * i, Y = 960, ScreenWidth = 1080, ScreenHeight = 1920 });
        host.Step(new InputFrame { Released = true, X = 740, Y = 960, ScreenWidth = 1080, ScreenHeight = 1920 });
        Assert.False(Hand().SceneObject.ActiveSelf);

        game.StartLevel(2);
        Assert.False(Hand().SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_tutorial_hand_setting_off_never_shows_the_hand()
    {
        using var game = new GameHarness().Write("services/remote-variables.json", Remote("\"tutorial_hand\": \"False\""));
        game.StartLevel(1);
        Assert.False(Hand().SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task The_studio_s_experiment_sets_the_variant_and_its_first_use_in_play_sends_one_exposure()
    {
        var studio = new FakeStudio
        {
            Key = StudioSettings.DefaultIngestKey,
            Config = new ConfigResponse(
                [new ExperimentConfig("gameplay_variant", "gv-test", true, 1.0, [new Variant("OG", "OG", 1), new Variant("OnlyGate", "OnlyGate", 1), new Variant("NoGate", "NoGate", 1)])],
                new Dictionary<string, string>(), new Dictionary<string, string>()),
        };
        using var game = new GameHarness();
        Consented(game);
        var host = game.StartLevel(1, To(studio, game));
        var install = Prefs.GetString(StudioLink.InstallIdKey);
        Assert.True(Guid.TryParse(install, out _), "the install id is a random UUID");
        var expected = StudioAssignments.ToExperiment(studio.Config.Experiments[0]).Assign(install)!;
        // The first run learns its variant from the studio while it plays; the setting keeps it from then on.
        Assert.True(UntilVariant(host, expected.Value));

        Assert.Equal(Enum.Parse<AB_Version>(expected.Value), ABManager.Instance!.Gameplay_Version);
        _ = ABManager.Instance.Gameplay_Version;
        var flushed = await StudioLink.Session!.FlushAsync();
        Assert.Null(flushed.Failure);

        var names = studio.Stored.Values.OrderBy(e => e.Seq).Select(e => e.Name).ToList();
        Assert.Contains("session_start", names);
        Assert.Contains("level_start", names);
        var exposure = Assert.Single(studio.Stored.Values, e => e.Name == "exposure");
        Assert.Equal(("gameplay_variant", expected.Name), ((string)exposure.Params!["experiment"]!, (string)exposure.Params["variant"]!));
        Assert.All(studio.Stored.Values, e => Assert.Equal(install, e.InstallId));
    }

    [Fact]
    public async Task Before_the_analytics_consent_no_event_nor_the_install_id_leaves_and_after_it_only_what_follows()
    {
        var studio = new FakeStudio { Key = StudioSettings.DefaultIngestKey };
        using var game = new GameHarness();
        var host = game.Boot(To(studio, game));
        Assert.True(game.RunUntilLogged("Game Started"));
        host.Run(120);
        Assert.All(studio.ConfigInstallIds, Assert.Null);
        Assert.Null((await StudioLink.Session!.FlushAsync()).Failure);
        Assert.Empty(studio.Batches);

        Sdk.ConsentTests.Answer(analytics: true, ads: false);
        host.Run(3);
        await StudioLink.Session!.FlushAsync();
        Assert.Equal(["session_start", "consent"], studio.Stored.Values.OrderBy(e => e.Seq).Select(e => e.Name));
        Assert.Equal("{\"analytics\":true,\"ads\":false}", studio.Stored.Values.Single(e => e.Name == "consent").Params!.ToJsonString());

        // Refused again: the refusal itself does not leave either, nor anything after it.
        Sdk.ConsentTests.Answer(analytics: false, ads: false);
        ABManager.Instance!.Gameplay_Version.ToString();
        StudioLink.Events!.LevelStart(99);
        host.Run(3);
        await StudioLink.Session.FlushAsync();
        Assert.Equal(2, studio.Stored.Count);
    }

    [Theory]
    [InlineData("ftp://studio.example.org/")]
    [InlineData("studio.example.org")]
    public void A_studio_address_in_app_json_that_is_not_http_keeps_everything_local_with_one_warning(string url)
    {
        using var game = new GameHarness().Edit("app.json", s => s.Replace("\"studioUrl\": \"http://127.0.0.1:5180\"", $"\"studioUrl\": \"{url}\""));
        game.Boot(o =>
        {
            o.Services.RemoveAll(s => s.service is StudioLink);
            o.Services.Add((FrameStage.BeforeUpdate, new StudioLink(null, game.DataFolder, new FakeStudio())));
        });
        Assert.True(game.RunUntilLogged("Game Started"));
        Assert.Null(StudioLink.Session);
        Assert.Single(game.Lines, l => l.Severity == LogSeverity.Warning && l.Text.StartsWith("The studio's address is not taken"));
    }

    [Fact]
    public void With_the_studio_away_the_game_plays_on_with_one_info_line_and_no_error()
    {
        var studio = new FakeStudio { Away = true };
        using var game = new GameHarness();
        Consented(game);
        var host = game.StartLevel(1, To(studio, game));
        host.Tap();
        host.Run(600);
        Assert.Single(game.Info, l => l.StartsWith("The studio at http://studio.test/ cannot be reached"));
        Assert.Empty(game.Errors);
        Assert.True(StudioLink.Session!.Outbox.Count > 0);
    }
}

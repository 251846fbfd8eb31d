/*
 * Follows A/B settings from the remote variables through Prefs to the typed reads. Some tests
 * start the whole game and ask ABMan; others boot without persistent and work on a single HardAB.
 * A value is stored as text under AB_KEY_ plus the setting's title, which is what Stored reads.
 * Content files are changed before the boot that loads them, and many log lines are compared
 * whole, colour tags included, so rewording a message breaks tests here.
 */
using QuilloSDK;
using Updraft.Services.AdMediation;

namespace Updraft.Game.Tests.Sdk;

public class ABTests
{
    static HeadlessHost Start(GameHarness game, Action<BootOptions>? configure = null)
    {
        // Lines from an earlier boot are dropped first; otherwise an old "Game Started" could end
        // the wait at once, and checks on the log would see both runs.
        game.Lines.Clear();
        var host = game.Boot(configure);
        Assert.True(game.RunUntilLogged("Game Started"));
        return host;
    }

    static string Stored(string title) => Prefs.GetString("AB_KEY_" + title);

    [Fact]
    public void A_kept_setting_holds_its_first_value_and_a_volatile_one_takes_each_new_remote_value()
    {
        using var game = new GameHarness().Write("services/remote-variables.json",
            "{\"variables\": {\"gameplay_variant\": \"3\", \"interstitial_gap\": \"\"}}");
        // This boot only seeds Prefs as an earlier run would have left them. Shutdown ends it, and
        // Start then meets stored values of 2 beside the remote 3 and empty text.
        game.Boot();
        Prefs.SetString("AB_KEY_gameplay_variant", "2");
        Prefs.SetString("AB_KEY_interstitial_gap", "2");
        game.Shutdown();

        Start(game);
        // The kept setting ignores the remote 3 because it already holds 2.
        Assert.Equal("2", Stored("gameplay_variant"));
        Assert.Equal("2", ABMan.GetValue_String(ABtype.GameplayVariant));
        Assert.DoesNotContain(game.Info, l => l.Contains("id has retrieved value"));  // an All line, below Important
        // The volatile setting gives up its 2 for the empty remote text, so nothing follows
        // "set:". Reading that empty text as an integer yields 0 and writes 0 back, which is why
        // the key ends up holding "0".
        Assert.Contains("<color=#22AA22>[AB test] interstitial_gap key value set:  from 2</color>", game.Info);
        Assert.Equal(0, ABMan.GetValue_Int(ABtype.InterstitialGap));
        Assert.Equal("0", Stored("interstitial_gap"));
        Assert.Contains("<color=#22AA22>[AB test] interstitial_gap key value was defaulted to 0</color>", game.Info);
        Assert.Contains("<color=#22AA22>[AB test] tutorial_hand key value set:  from </color>", game.Info);
        Assert.Equal(ABMan.Instance!.allSettings[ABtype.GameplayVariant], ABMan.GetABAccess(ABtype.GameplayVariant));
        Assert.Equal(3, ABMan.Instance.allSettings.Count);
    }

    [Fact]
    public void The_retrieved_value_line_is_written_at_the_all_level()
    {
        using var game = new GameHarness().Write("services/remote-variables.json", "{\"variables\": {\"gameplay_variant\": \"3\"}}");
        // Replace matches text exactly, spacing included, and returns the input unchanged when
        // nothing matches. The All level is needed because the line is absent at Important, as the
        // previous test shows.
        game.Edit("resources/QuilloSDK.json", s => s.Replace("\"loglevel\": \"Important\"", "\"loglevel\": \"All\""));
        game.Boot();
        Prefs.SetString("AB_KEY_gameplay_variant", "2");
        game.Shutdown();
        Start(game);
        Assert.Contains("<color=#22AA22>[AB test] gameplay_variant id has retrieved value: 3</color>", game.Info);
        Assert.Equal("2", Stored("gameplay_variant"));
    }

    /// <summary>
    /// Booleans ignore case and surrounding spaces, so " FALSE " reads as False with no error,
    /// while "yes" also reads as False but reports a miscast. Likewise "1.5" is no integer and
    /// gives 0 rather than 1.
    /// </summary>
    [Theory]
    [InlineData("bool", "true", "True", null)]
    [InlineData("bool", " FALSE ", "False", null)]
    [InlineData("bool", "yes", "False", "t key was miscast as boolean! using False as result value...")]
    [InlineData("int", "42", "42", null)]
    [InlineData("int", "-7", "-7", null)]
    [InlineData("int", "1.5", "0", "t key was miscast as integer! using 0 as result value...")]
    [InlineData("float", "1.5", "1.5", null)]
    [InlineData("float", "fast", "0", "t key was miscast as float! using 0 as result value...")]
    [InlineData("string", "OG", "OG", null)]
    public void Typed_reads_parse_the_stored_text_and_report_a_miscast_without_changing_it(string kind, string stored, string read, string? error)
    {
        using var game = new GameHarness();
        game.Boot(persistent: false);
        var ab = new HardAB(ABtype.TutorialHand, "t", "", isVolatile: false);
        ab.ForceSetValue(stored);
        string result;
        switch (kind)
        {
            // The type of the out variable picks the GetValue overload; float has a method name of
            // its own. Numbers are formatted with the invariant culture so that 1.5 keeps its
            // point on any machine.
            case "bool": ab.GetValue(out bool b); result = b.ToString(); break;
            case "int": ab.GetValue(out int i); result = i.ToString(System.Globalization.CultureInfo.InvariantCulture); break;
            case "float": ab.GetValue_float(out var f); result = f.ToString(System.Globalization.CultureInfo.InvariantCulture); break;
            default: ab.GetValue(out string s); result = s; break;
        }
        Assert.Equal(read, result);
        Assert.Equal(error == null ? [] : [error], game.Errors);
        // A miscast leaves the stored text alone, unlike an empty setting, whose read stores the
        // zero it returned.
        Assert.Equal(stored, Prefs.GetString("AB_KEY_t"));
    }

    [Theory]
    [InlineData("bool", "False")]
    [InlineData("int", "0")]
    [InlineData("float", "0")]
    public void An_empty_setting_reads_as_zero_and_stores_it(string kind, string zero)
    {
        using var game = new GameHarness();
        game.Boot(persistent: false);
        // The level is static and set after the boot. Even at Critical, the defaulting message
        // must still be written, and it must be the sole info line.
        HardAB.ActiveLogLevel = LogLevel.Critical;
        var ab = new HardAB(ABtype.TutorialHand, "t", "", isVolatile: false);
        if (kind == "bool") ab.GetValue(out bool _);
        else if (kind == "int") ab.GetValue(out int _);
        else ab.GetValue_float(out var _);
        Assert.Equal(zero, Prefs.GetString("AB_KEY_t"));
        Assert.Equal([$"<color=#3a1b13>[AB test] t key value was defaulted to {zero}</color>"], game.Info);
    }

    [Fact]
    public void A_setting_left_out_of_the_platform_has_no_value_no_key_and_no_slot()
    {
        using var game = new GameHarness();
        // Replace changes every match, so each entry containing this exact text is disabled on
        // iOS, not just tutorial_hand. The boot must also choose the iOS platform for the flag to
        // count.
        game.Edit("resources/QuilloSDK.json", s => s.Replace("\"disable_iOS\": false", "\"disable_iOS\": true"));
        Start(game, o => o.Platform = Platform.IOS);
        Assert.False(ABMan.Instance!.allSettings.ContainsKey(ABtype.TutorialHand));
        // The entry itself stays in AB_entries; it merely has no HardAB, and so nothing to store
        // or report.
        Assert.Null(ABMan.Instance.AB_entries.Single(e => e.ab_type == ABtype.TutorialHand).hardAB);
        Assert.False(Prefs.HasKey("AB_KEY_tutorial_hand"));
        Assert.False(ABMan.GetValue_Bool(ABtype.TutorialHand));
        Assert.DoesNotContain(EventLog.Current.Read(LocalAdMediation.Sdk), e => e.Args.Contains("tutorial_hand"));
    }

    [Fact]
    public void Without_the_module_a_query_says_so_and_answers_zero()
    {
        // The replacement content has a single Quillo component and no children, so no ABMan
        // exists. Each of the four getters then logs one error and returns its type's zero or
        // empty value instead of throwing.
        using var game = new GameHarness().Write("resources/QuilloSDK.json", "{\"name\": \"QuilloSDK\", \"components\": [{\"type\": \"Quillo\"}], \"children\": []}");
        game.Boot(persistent: false);
        Assert.Equal((0, "", false, 0f), (ABMan.GetValue_Int(ABtype.InterstitialGap), ABMan.GetValue_String(ABtype.GameplayVariant),
            ABMan.GetValue_Bool(ABtype.TutorialHand), ABMan.GetValue_Float(ABtype.InterstitialGap)));
        Assert.Equal(Enumerable.Repeat("AB testing instance not found", 4), game.Errors);
    }

    [Fact]
    public void Two_entries_of_one_type_are_refused_when_content_loads()
    {
        using var game = new GameHarness();
        // Renaming the type gives two entries InterstitialGap. The boot itself has to throw,
        // before any setting can be read, and the message must name the shared type.
        game.Edit("resources/QuilloSDK.json", s => s.Replace("\"ab_type\": \"TutorialHand\"", "\"ab_type\": \"InterstitialGap\""));
        var e = Assert.Throws<ContentException>(() => game.Boot());
        Assert.Contains(e.Problems, p => p.Message == "two entries share the type InterstitialGap");
    }
}

/*
 * Checks how the ad mediation settings are read from app.json and which SDK keys count as well
 * formed. The boot tests edit one value in the harness's app.json before Boot, then look either at
 * MediationAppSettings.Current or at the problems in the ContentException that Boot throws. The
 * key test needs no game and calls the check directly.
 */
using Updraft.Services.AdMediation;

namespace Updraft.Game.Tests.Sdk;

public class MediationAppSettingsTests
{
    [Fact]
    public void The_stand_ins_keys_in_app_json_are_theirs_and_the_environment_overrides_the_sdk_key()
    {
        using var game = new GameHarness();
        game.Edit("app.json", s => s.Replace("\"adMediationInitDelay\": 0.3", "\"adMediationInitDelay\": 0.7"));
        game.Boot();
        var settings = MediationAppSettings.Current;
        Assert.Equal(0.7f, settings.adMediationInitDelay);
        // Holds as long as the environment variable is unset; the key from app.json is then the
        // one in use.
        Assert.Equal(settings.adMediationSdkKey, settings.SdkKey);

        // The settings object was fetched before this, so the next assertion also shows that
        // SdkKey consults the environment when it is read, not when the file is loaded.
        Environment.SetEnvironmentVariable("UPDRAFT_AD_SDK_KEY", "from-the-build-machine");
        try
        {
            Assert.Equal("from-the-build-machine", settings.SdkKey);
        }
        finally
        {
            // The variable belongs to the whole process and would leak into other tests if a
            // failed assertion skipped this. Setting null removes it.
            Environment.SetEnvironmentVariable("UPDRAFT_AD_SDK_KEY", null);
        }
    }

    [Fact]
    public void A_wrong_value_in_the_stand_ins_part_is_refused_like_one_of_the_app_s_own()
    {
        using var game = new GameHarness();
        game.Edit("app.json", s => s.Replace("\"adMediationInitDelay\": 0.3", "\"adMediationInitDelay\": \"soon\""));

        var e = Assert.Throws<ContentException>(() => game.Boot());

        Assert.Contains(e.Problems, p => p.Field == "adMediationInitDelay" && p.Message == "expected a number, got the text \"soon\"");
    }

    [Theory]
    [InlineData("1e9")]
    [InlineData("1e30")]
    [InlineData("-0.5")]
    public void A_start_delay_that_would_keep_the_game_on_the_splash_is_refused(string delay)
    {
        using var game = new GameHarness();
        game.Edit("app.json", s => s.Replace("\"adMediationInitDelay\": 0.3", $"\"adMediationInitDelay\": {delay}"));

        var e = Assert.Throws<ContentException>(() => game.Boot());

        // The message repeats the number as it is written in the file, which is why the cases are
        // texts. Single also requires that nothing else is reported.
        Assert.Equal($"content/app.json: app.adMediationInitDelay: must lie in [0, 60] seconds, not {delay}", Assert.Single(e.Problems).ToString());
    }

    /// <summary>
    /// Lengths 85, 86 and 87 surround the limit. The trailing line break is its own case because a
    /// pattern ending in $ would accept it in .NET.
    /// </summary>
    public static TheoryData<string, bool> Keys => new()
    {
        { new string('a', 86), true },
        { "Ab-_" + new string('9', 82), true },
        { new string('a', 86) + "\n", false },
        { new string('a', 85), false },
        { new string('a', 87), false },
        { new string('a', 85) + "=", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_sdk_key_is_86_letters_digits_hyphens_or_underscores_and_nothing_after(string key, bool wellFormed) =>
        Assert.Equal(wellFormed, LocalAdMediation.IsWellFormedKey(key));
}

/*
 * Checks that the ad-mediation settings in app.json reach MediationAppSettings.Current, that an
 * environment variable overrides the SDK key, and that a value of the wrong type stops the boot.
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
        // Holds only while UPDRAFT_AD_SDK_KEY is not set in the environment.
        Assert.Equal(settings.adMediationSdkKey, settings.SdkKey);

        Environment.SetEnvironmentVariable("UPDRAFT_AD_SDK_KEY", "from-the-build-machine");
        try
        {
            // The settings object was fetched before the variable was set, so SdkKey must look at
            // the environment on each read.
            Assert.Equal("from-the-build-machine", settings.SdkKey);
        }
        finally
        {
            // The variable belongs to the whole process, so it is removed even on failure to keep
            // it from reaching other tests.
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
}

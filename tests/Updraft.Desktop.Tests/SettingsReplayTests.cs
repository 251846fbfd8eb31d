namespace Updraft.Desktop.Tests;

/// <summary>The settings screen walked by a replayed person (pointer and keys), and what the next run reads back.</summary>
public class SettingsReplayTests
{
    static string Prefs(string data, string key)
    {
        var (code, stdout, stderr) = HostProcess.Run("prefs", "--data-dir", data, "get", key);
        Assert.True(code == 0, stderr);
        return stdout.Trim();
    }

    [Fact]
    public void A_replayed_walk_through_the_settings_screen_stores_every_setting_it_changed()
    {
        var data = HostProcess.TempDir();
        Assert.Equal(0, HostProcess.Run("prefs", "--data-dir", data, "set", "GDPR_choiceConfirmed", "1", "--int").code);
        var script = Path.Combine(AppContext.BaseDirectory, "input", "settings-walk.txt");
        var (code, stdout, stderr) = HostProcess.Run("--headless", "--input", script, "--trace", "--frames", "400", "--data-dir", data);
        Assert.True(code == 0, stderr);

        // The volume is heard as it moves; none of the keys or taps on the screen started the level under it.
        Assert.Contains("trace: sound tap", stdout);
        Assert.DoesNotContain("trace: gate", stdout);
        Assert.DoesNotContain("Fan : Path Complete", stdout);
        Assert.Equal(
            ["0.5", "1", "1", "1", "large"],
            new[] { "sound_volume", "sound_muted", "reduce_motion", "colour_blind", "text_size" }.Select(k => Prefs(data, k)));
    }
}

/*
 * Exercises the stored HardData values, the platform choice in IDKeeper and the CleanString
 * helpers inside a booted game. Each test makes its own GameHarness and boots it before it touches
 * them, because the values are read from and written to Prefs. A second Boot on the same harness
 * plays the part of an app restart: Prefs keeps its contents, so a value built again under the
 * same key shows what was really stored.
 */
using QuilloSDK;

namespace Updraft.Game.Tests.Sdk;

public class HardDataTests
{
    [Fact]
    public void A_value_survives_a_restart_and_the_stored_initial_wins()
    {
        using var game = new GameHarness();
        game.Boot();
        var first = new HardData<int>("hd_int", 5);
        Assert.Equal(5, first.value);
        Assert.Equal(5, Prefs.GetInt("hd_int"));
        game.Boot();
        // The key already holds 5, so the initial 7 must be ignored.
        var second = new HardData<int>("hd_int", 7);
        Assert.Equal(5, (int)second);
        // The same key is built once in each boot, and that must not count as a duplicate.
        Assert.DoesNotContain(game.Lines, l => l.Text.StartsWith("Duplicate keys"));
    }

    [Fact]
    public void Every_kind_round_trips_in_its_stored_form()
    {
        using var game = new GameHarness();
        game.Boot();
        var when = new DateTime(2026, 12, 23, 1, 2, 3, DateTimeKind.Utc);
        // Each value is set to something other than its initial, so the reads after the next boot
        // prove that the setter wrote to the store.
        new HardData<bool>("hd_b", true).value = false;
        new HardData<float>("hd_f", 0f).value = 2.5f;
        new HardData<string>("hd_s", "").value = "hello";
        new HardData<DateTime>("hd_t", DateTime.MinValue).value = when;
        // The default of -1 tells a stored 0, meaning false, from a missing key.
        Assert.Equal(0, Prefs.GetInt("hd_b", -1));
        Assert.Equal(2.5f, Prefs.GetFloat("hd_f"));
        Assert.Equal(when.Ticks.ToString(), Prefs.GetString("hd_t"));
        game.Boot();
        // A stored 2 must read as true, so the reader cannot simply compare with 1.
        Prefs.SetInt("hd_b", 2);
        Assert.True(new HardData<bool>("hd_b", false).value);
        Assert.Equal(2.5f, new HardData<float>("hd_f", 0f).value);
        Assert.Equal("hello", new HardData<string>("hd_s", "x").value);
        Assert.Equal(when.Ticks, new HardData<DateTime>("hd_t", DateTime.MinValue).value.Ticks);
    }

    [Fact]
    public void Duplicates_warn_per_kind_and_reset_wipes_the_store_but_not_memory()
    {
        using var game = new GameHarness();
        game.Boot();
        var a = new HardData<int>("dup", 1);
        // Used keys are tracked per value type: a bool may share "dup" with an int unremarked,
        // while a second int may not.
        _ = new HardData<bool>("dup", true);
        Assert.DoesNotContain(game.Lines, l => l.Severity == LogSeverity.Warning);
        _ = new HardData<int>("dup", 2);
        Assert.Single(game.Lines, l => l is { Severity: LogSeverity.Warning, Text: "Duplicate keys: dup!" });
        a.value = 9;
        HardData<int>.ResetAllHardData();
        Assert.False(Prefs.HasKey("dup"));
        // The reset deletes the stored entry, but the live object still answers from its own copy.
        // A new object finds no entry and takes its initial 3.
        Assert.Equal(9, a.value);
        Assert.Equal(3, new HardData<int>("dup", 3).value);
    }

    [Fact]
    public void An_unsupported_kind_lives_in_memory_only_with_its_errors()
    {
        using var game = new GameHarness();
        game.Boot();
        var d = new HardData<double>("hd_d", 1.5);
        d.value = 2.5;
        Assert.Equal(2.5, d.value);
        // One construction and one assignment together leave exactly these three errors, in this
        // order.
        Assert.Equal(["Undefined setting type!!!", "Pref saving not defined for this type", "Pref saving not defined for this type"], game.Errors);
        Assert.False(Prefs.HasKey("hd_d"));
    }

    /// <summary>
    /// In the second case only the Android id is filled in, so on IOS the keeper yields an empty
    /// text and is not valid.
    /// </summary>
    [Theory]
    [InlineData("Android", "a-id", "", true)]
    [InlineData("IOS", "a-id", "", false)]
    [InlineData("IOS", "", "i-id", true)]
    public void An_id_keeper_answers_for_its_platform(string platform, string android, string ios, bool valid)
    {
        using var game = new GameHarness();
        game.Boot(o => o.Platform = Enum.Parse<Platform>(platform));
        var keeper = new IDKeeper(android, ios);
        Assert.Equal(platform == "IOS" ? ios : android, (string)keeper);
        Assert.Equal(valid, keeper.isValid);
    }

    [Fact]
    public void Clean_string_removes_spaces_only_and_logs()
    {
        using var game = new GameHarness();
        game.Boot(persistent: false);
        Assert.Equal("ab\tc", CleanString.CleanWhiteSpace(" a  b\tc "));
        Assert.Equal("plain", CleanString.CleanWhiteSpace("plain"));
        // Each call logs its result, even when there was nothing to remove; TakeLast passes over
        // the lines from the boot.
        Assert.Equal(["ab\tc", "plain"], game.Info.TakeLast(2));
        // The first text must equal the other two joined, and upper and lower case count as
        // different.
        Assert.True(CleanString.Compare("ABtest", "AB", "test"));
        Assert.False(CleanString.Compare("abtest", "AB", "test"));
    }
}

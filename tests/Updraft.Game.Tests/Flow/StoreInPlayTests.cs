using System.Diagnostics;
using Updraft.Tests;
using Xunit.Abstractions;

namespace Updraft.Game.Tests.Flow;

/// <summary>What a player sees of the store's troubles while playing: no frame waits for the disk, and no progress is lost.</summary>
public class StoreInPlayTests(ITestOutputHelper output)
{
    const int Levels = 2;

    /// <summary>
    /// The bot plays <see cref="Levels"/> levels; the longest frame's wall time, in milliseconds. Paced, the run
    /// lasts about as long as a player's (half a minute): long enough for a troubled file to be tried again
    /// several times, as it is while someone plays.
    /// </summary>
    static double PlayTimed(GameHarness game, bool paced = true)
    {
        var host = game.Boot();
        host.Input = new AutoplayBot();
        var start = GameManager.Instance?.CurrentLevel;
        var longest = 0.0;
        var clock = new Stopwatch();
        for (var frame = 0; frame < 60 * 60 * 4; frame++)
        {
            clock.Restart();
            host.Step();
            longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds);
            if (paced) Thread.Sleep(6);
            if (start != null && GameManager.Instance!.CurrentLevel >= start + Levels) break;
            start ??= GameManager.Instance?.CurrentLevel;
        }
        Assert.Equal(start + Levels, GameManager.Instance!.CurrentLevel);
        return longest;
    }

    static int? StoredLevel(GameHarness game)
    {
        using var db = LocalDatabase.Open(game.DataFolder);
        return new SqlitePreferenceStore(db).Read(GameManager.LEVEL)?.value as int?;
    }

    [Fact]
    public void A_store_locked_by_another_program_for_a_whole_run_holds_no_frame_and_loses_no_level()
    {
        using var game = new GameHarness();
        game.Boot();
        game.AnswerConsentBeforeAsked();
        game.Shutdown();
        // A first run warms everything up; then runs that differ only in the lock, in pairs. A busy machine can
        // stretch one frame of either run, so up to three pairs are tried; a frame that waited for the lock
        // would fail every pair (before the writer had its own thread: 27 ms free, 2,012 ms locked).
        PlayTimed(game, paced: false);
        game.Shutdown();
        var level = 1 + Levels;
        var figures = new List<string>();
        var held = false;
        for (var pair = 0; pair < 3 && !held; pair++)
        {
            var unlocked = PlayTimed(game);
            game.Shutdown();
            level += Levels;
            Assert.Equal(level, StoredLevel(game));

            double locked;
            game.Lines.Clear();
            using (SecondProgram.Hold(game.DataFolder))
            {
                locked = PlayTimed(game);
                game.Shutdown();
            }
            level += Levels;
            figures.Add($"{unlocked:0.0} ms free, {locked:0.0} ms locked");
            held = locked <= 2 * unlocked;
            Assert.Contains(game.Lines, l => l.Severity == LogSeverity.Warning && l.Text.Contains("cannot take") && l.Text.Contains("it is locked by another program"));
            Assert.Contains(game.Lines, l => l.Text.Contains("kept in") && l.Text.Contains(PendingJournal.FileName) && l.Text.Contains("written at the next start"));
            // Nothing reached the file; the journal beside it holds the levels, and the next start applies them.
            Assert.Equal(level - Levels, StoredLevel(game));
            Assert.True(File.Exists(Path.Combine(game.DataFolder, PendingJournal.FileName)));
        }
        output.WriteLine($"longest frame of {Levels} autoplayed levels: {string.Join("; ", figures)}");
        Assert.True(held, $"the longest frame locked was more than twice the longest free: {string.Join("; ", figures)}");

        game.Boot().Run(1);
        Assert.Equal(level, Prefs.GetInt(GameManager.LEVEL));
        Assert.Contains(game.Lines, l => l.Text.Contains("left in") && l.Text.Contains("by an earlier run are applied"));
        game.Shutdown();
        Assert.Equal(level, StoredLevel(game));
        Assert.False(File.Exists(Path.Combine(game.DataFolder, PendingJournal.FileName)));
    }

    [Fact]
    public void The_database_log_is_folded_back_after_each_level_so_it_stays_small()
    {
        using var game = new GameHarness();
        game.Boot();
        game.AnswerConsentBeforeAsked();
        game.Shutdown();
        var host = game.Boot();
        host.Input = new AutoplayBot();
        var wal = Path.Combine(game.DataFolder, LocalDatabase.FileName + "-wal");
        long Size() => File.Exists(wal) ? new FileInfo(wal).Length : 0;
        var sizes = new List<string>();
        for (var level = 0; level < 3; level++)
        {
            var start = GameManager.Instance?.CurrentLevel ?? 1;
            long largest = 0;
            Assert.True(host.RunUntil(() =>
            {
                largest = Math.Max(largest, Size());
                return GameManager.Instance?.CurrentLevel > start;
            }, 60 * 120));
            Assert.True(((CachedPreferenceStore)Prefs.Store).Flush(force: true));
            sizes.Add($"{largest / 1024} KB during the level, {Size() / 1024} KB once it ended");
            Assert.True(Size() < 32 * 1024, string.Join("; ", sizes));
        }
        output.WriteLine($"the database's log: {string.Join("; ", sizes)}");
    }
}

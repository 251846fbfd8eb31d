/*
 * Boots the game headless on a throwaway copy of the content, changes level files in that copy and
 * checks how ContentWatcher reacts. Each test copies, boots and waits for a LevelManager before it
 * touches a file, so that there is a running level to compare with. After an edit, StepUntil
 * alternates watcher polls with host steps until the expected state shows up or time runs out. The
 * level is reached through statics, LevelManager.Instance and Runtime.Current, so two games at
 * once would disturb each other.
 */
using System.Diagnostics;
using Updraft.Game;

namespace Updraft.Desktop.Tests;

/// <summary>
/// Tests in this collection do not run alongside other collections, which keeps the static game
/// state to one booted game at a time.
/// </summary>
[CollectionDefinition("boots the game", DisableParallelization = true)]
public class BootsTheGame;

[Collection("boots the game")]
public class ContentWatcherTests
{
    static string CopyContent()
    {
        var to = Path.Combine(HostProcess.TempDir(), "content");
        var from = ContentSet.Locate(AppContext.BaseDirectory);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's folder has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    static App BootOn(string content)
    {
        var boot = GameBoot.Options(null, headless: true);
        boot.ContentRoot = content;
        return App.Boot(boot);
    }

    /// <summary>
    /// Time here is real time, not game frames, because file changes reach the watcher from the
    /// operating system. The condition is tested only after a poll and a step, and a timeout
    /// returns false for the caller to assert on.
    /// </summary>
    static bool StepUntil(HeadlessHost host, ContentWatcher watcher, Func<bool> done, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            watcher.Poll();
            host.Step();
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [Fact]
    public void A_changed_operand_restarts_the_level_broken_content_is_shown_and_kept_out_mended_content_resumes()
    {
        var content = CopyContent();
        using var app = BootOn(content);
        var host = new HeadlessHost(app);
        using var watcher = new ContentWatcher(app);
        Assert.True(host.RunUntil(() => LevelManager.Instance != null, 60 * 30));
        host.Run(5);
        var level = LevelManager.Instance!;

        // Saved the way many editors do: a temp file renamed over the level.
        var file = Path.Combine(content, "scenes", "level01.json");
        var text = File.ReadAllText(file);
        // The count of 1 changes only the first operand in the file.
        var changed = new System.Text.RegularExpressions.Regex("\"number\": [0-9.]+").Replace(text, "\"number\": 37", 1);
        // Guards the test itself: if the pattern matched nothing, the wait below would fail for a
        // misleading reason.
        Assert.NotEqual(text, changed);
        File.WriteAllText(file + ".tmp", changed);
        File.Move(file + ".tmp", file, overwrite: true);
        var clock = Stopwatch.StartNew();
        // Needs a new LevelManager as well as the new operand, so patching the old level in place
        // would not pass.
        Assert.True(StepUntil(host, watcher, () => LevelManager.Instance is { } l && l != level && l.SceneObject.Parent == null && Runtime.Current.FindAll<GatePickup>().Any(g => g.gateOperation.number == 37f)));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"restart took {clock.Elapsed.TotalMilliseconds:0} ms");
        Assert.Null(watcher.Problems);

        // Broken: the game goes on with the level as it was, and the problem is there to be shown.
        var running = LevelManager.Instance!;
        // Half of the text is JSON that breaks off in the middle.
        File.WriteAllText(file, changed[..(changed.Length / 2)]);
        Assert.True(StepUntil(host, watcher, () => watcher.Problems != null));
        Assert.Contains(watcher.Problems!, p => p.Contains("level01.json") && p.Contains("not valid JSON"));
        // Thirty more frames give a late restart the chance to show before the instance is
        // compared.
        host.Run(30);
        Assert.Same(running, LevelManager.Instance);

        // Mended: the level restarts on it.
        File.WriteAllText(file, changed.Replace("\"number\": 37", "\"number\": 41"));
        Assert.True(StepUntil(host, watcher, () => watcher.Problems == null && LevelManager.Instance != running && Runtime.Current.FindAll<GatePickup>().Any(g => g.gateOperation.number == 41f)));
    }

    [Fact]
    public void A_deleted_level_file_is_reported_and_its_return_is_taken()
    {
        var content = CopyContent();
        using var app = BootOn(content);
        var host = new HeadlessHost(app);
        using var watcher = new ContentWatcher(app);
        Assert.True(host.RunUntil(() => LevelManager.Instance != null, 60 * 30));
        var file = Path.Combine(content, "scenes", "level02.json");
        var text = File.ReadAllText(file);
        // Here only the reported problems are checked, not whether a level restarts.
        File.Delete(file);
        Assert.True(StepUntil(host, watcher, () => watcher.Problems != null));
        Assert.Contains(watcher.Problems!, p => p.Contains("level02"));
        File.WriteAllText(file, text);
        Assert.True(StepUntil(host, watcher, () => watcher.Problems == null));
    }
}

using Updraft.Tests;
using Xunit.Abstractions;

namespace Updraft.Desktop.Tests;

/// <summary>
/// The game run as a player runs it, against what can go wrong with its data folder: it plays on, says what
/// happened in a line, and the level reached is what the next start finds (only a folder that cannot keep
/// anything, or a damaged file set aside, can lose it, and each says so).
/// </summary>
public class StorageFaultRunTests(ITestOutputHelper output)
{
    public enum Fault { None, LockedWholeRun, FullDiskThenRoom, FullDiskToTheEnd, ReadOnlyFolder, Damaged, StaleSecondCopy, KilledAfterCompletion, KilledWhileLocked }

    const string Completed4 = "Level Completed:    </b><color=green>04</color>";

    // The run starts at level 4 and plays one level; what the file holds after the next start, and what the run says.
    public static TheoryData<Fault, int, string?> Faults => new()
    {
        { Fault.None, 5, null },
        { Fault.LockedWholeRun, 5, "(it is locked by another program)" },
        // Room comes back while it plays: everything waiting is written then.
        { Fault.FullDiskThenRoom, 6, "(the disk is full)" },
        // Still full at the end: the journal takes the room kept for it.
        { Fault.FullDiskToTheEnd, 5, "and written at the next start" },
        // Nothing can be kept in a folder that cannot be written; the run says so.
        { Fault.ReadOnlyFolder, 4, "they are lost" },
        // The damaged file is set aside (its level with it) and a fresh one plays from level 1.
        { Fault.Damaged, 2, "is damaged" },
        // Another copy stored level 9 while this one played level 4: its completion does not take it back to 5.
        { Fault.StaleSecondCopy, 9, null },
        // Killed 0.15 s after a completion: the level is in the file already.
        { Fault.KilledAfterCompletion, 5, null },
        // Killed while the file was locked: the journal beside it held the level within a tenth of a second.
        { Fault.KilledWhileLocked, 5, null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_game_plays_on_and_the_next_start_finds_the_level_it_reached(Fault fault, int levelAfter, string? says)
    {
        var root = HostProcess.TempDir();
        var data = Path.Combine(root, "data");
        Mounts? disk = null;
        if (fault is Fault.FullDiskThenRoom or Fault.FullDiskToTheEnd)
        {
            disk = Mounts.Tiny(2048);
            if (disk == null)
            {
                output.WriteLine("this machine cannot mount a small disk: not tried");
                return;
            }
            data = Path.Combine(disk.Path, "data");
        }
        using var _ = disk;
        Assert.Equal(0, HostProcess.Run("prefs", "--data-dir", data, "set", "level", "4", "--int").code);
        Assert.Equal(0, HostProcess.Run("prefs", "--data-dir", data, "set", "GDPR_choiceConfirmed", "1", "--int").code);
        // A first short run, as a player's earlier one: the store is made, with the room kept for a journal.
        Assert.Equal(0, HostProcess.Run("--headless", "--frames", "5", "--data-dir", data).code);
        string? filler = null;
        if (disk != null) filler = disk.Fill();
        if (fault == Fault.Damaged) File.WriteAllBytes(Path.Combine(data, LocalDatabase.FileName), Enumerable.Repeat((byte)0x5A, 8192).ToArray());

        using var readOnly = fault == Fault.ReadOnlyFolder ? Mounts.ReadOnly(data) : null;
        if (fault == Fault.ReadOnlyFolder && readOnly == null)
        {
            output.WriteLine("this machine cannot mount a folder read-only: not tried");
            return;
        }
        var held = fault is Fault.LockedWholeRun or Fault.KilledWhileLocked ? SecondProgram.Hold(data) : null;
        var levels = fault is Fault.FullDiskThenRoom ? "2" : fault is Fault.KilledAfterCompletion or Fault.KilledWhileLocked ? "5" : "1";
        var code = 0;
        List<string> seen;
        using (var run = HostProcess.Start("--headless", "--autoplay", "--levels", levels, "--seconds", "300", "--data-dir", data))
        {
            switch (fault)
            {
                case Fault.FullDiskThenRoom:
                    Assert.True(run.WaitFor("the disk is full"), string.Join("\n", run.Seen));
                    File.Delete(filler!);
                    break;
                case Fault.StaleSecondCopy:
                    Assert.True(run.WaitFor("Game Started"), string.Join("\n", run.Seen));
                    Assert.Equal(0, HostProcess.Run("prefs", "--data-dir", data, "set", "level", "9", "--int").code);
                    break;
                case Fault.KilledAfterCompletion or Fault.KilledWhileLocked:
                    Assert.True(run.WaitFor(Completed4), string.Join("\n", run.Seen));
                    Thread.Sleep(150);
                    run.Kill();
                    break;
            }
            if (fault is not (Fault.KilledAfterCompletion or Fault.KilledWhileLocked)) code = run.Exit();
            seen = run.Seen;
        }
        held?.Dispose();
        readOnly?.Dispose();
        if (filler != null && File.Exists(filler)) File.Delete(filler);
        var said = string.Join("\n", seen);
        output.WriteLine($"{fault}:\n{string.Join("\n", seen.Where(l => !l.StartsWith("info: ") || l.Contains(LocalDatabase.FileName) || l.Contains(PendingJournal.FileName)))}");

        Assert.Equal(0, code);
        Assert.DoesNotContain("unexpected fault", said);
        if (says != null) Assert.Contains(says, said);
        // Each trouble is said once, not once a write.
        Assert.True(seen.Count(l => l.StartsWith("warning: ") && l.Contains("cannot take")) <= 2, said);

        Assert.Equal(0, HostProcess.Run("--headless", "--frames", "5", "--data-dir", data).code);
        Assert.Equal($"{levelAfter}", HostProcess.Run("prefs", "--data-dir", data, "get", "level").stdout.Trim());
        Assert.False(File.Exists(Path.Combine(data, PendingJournal.FileName)), "the journal outlived the next start");
    }

    [Fact]
    public void A_second_window_on_a_folder_in_use_is_refused_in_one_line_and_a_crashed_one_leaves_no_lock()
    {
        var data = HostProcess.TempDir();
        var holder = SecondProgram.HoldFolder(data);
        var (code, stdout, stderr) = HostProcess.Run("--frames", "5", "--data-dir", data);
        Assert.Equal(4, code);
        Assert.Equal($"error: the data folder {data} is in use by another running copy of the game", (stdout + stderr).Trim());
        // Headless runs share the folder, and so do the picture-taking ones (here stopped only for want of a display).
        Assert.Equal(0, HostProcess.Run("--headless", "--frames", "5", "--data-dir", data).code);
        Assert.Contains("no display", HostProcess.Run("--screenshot", Path.Combine(data, "a.png"), "--frames", "5", "--data-dir", data).stderr);

        holder.Kill();
        holder.Dispose();
        (code, _, stderr) = HostProcess.Run("--frames", "5", "--data-dir", data);
        // Past the lock: it stops only for want of a display here.
        Assert.Equal(2, code);
        Assert.Contains("no display", stderr);
    }
}

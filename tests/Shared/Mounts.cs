using System.Diagnostics;

namespace Updraft.Tests;

/// <summary>
/// Real file-system troubles for the storage tests: a tiny disk that fills up and a folder that cannot be
/// written. Both need to mount (root); without that they are not made and the tests that need them say so.
/// </summary>
sealed class Mounts : IDisposable
{
    readonly string point;

    Mounts(string point) => this.point = point;

    public string Path => point;

    public static bool CanMount { get; } = Environment.UserName == "root" && Try(out _);

    static bool Try(out Mounts? made)
    {
        made = Tiny(64);
        made?.Dispose();
        return made != null;
    }

    /// <summary>A fresh disk of <paramref name="kilobytes"/> KB, or null when none can be mounted.</summary>
    public static Mounts? Tiny(int kilobytes)
    {
        var point = Directory.CreateDirectory(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "updraft-disk-" + Guid.NewGuid().ToString("N"))).FullName;
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", point)) return new Mounts(point);
        Directory.Delete(point);
        return null;
    }

    /// <summary>Shows <paramref name="folder"/> read-only at its own place until disposed; null when it cannot.</summary>
    public static Mounts? ReadOnly(string folder)
    {
        if (!Run("mount", "--bind", folder, folder)) return null;
        if (Run("mount", "-o", "remount,ro,bind", folder)) return new Mounts(folder);
        Run("umount", folder);
        return null;
    }

    /// <summary>Fills what is left of the disk with one file (removed to make room again).</summary>
    public string Fill()
    {
        var filler = System.IO.Path.Combine(point, "filler");
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        foreach (var size in new[] { 4096, 512, 1 })
        {
            var block = new byte[size];
            try
            {
                while (true) f.Write(block);
            }
            catch (IOException)
            {
                // Full at this size: the next smaller one takes what is left.
            }
        }
        return filler;
    }

    static bool Run(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Run("umount", point);
        if (point.Contains("updraft-disk-")) try { Directory.Delete(point); } catch (IOException) { }
    }
}

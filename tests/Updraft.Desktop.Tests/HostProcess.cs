/*
 * Starts the host through dotnet, waits for it and hands back its exit code and both outputs; it
 * also makes fresh folders for test data.
 */
using System.Diagnostics;

namespace Updraft.Desktop.Tests;

/// <summary>Runs the built host as a child process, as a user or a script would.</summary>
public static class HostProcess
{
    static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "Updraft.Desktop.dll");

    public static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet", [Dll, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Without DISPLAY the child finds no X display to open a window on.
        info.Environment.Remove("DISPLAY");
        using var p = Process.Start(info)!;
        // Both reads start before the wait, since a child blocked on a full pipe would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(string.Join(' ', args)); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The GUID gives each call a new, empty folder.
    /// </summary>
    public static string TempDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "updraft-host-" + Guid.NewGuid().ToString("N"))).FullName;
}

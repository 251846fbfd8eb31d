using System.Diagnostics;

namespace Updraft.Desktop.Tests;

/// <summary>
/// Pictures of the real window: the host run with --screenshot on the display there is, else under
/// xvfb-run. Tests that need them are <see cref="WindowFactAttribute"/>s and skip when neither is there.
/// </summary>
public static class WindowShots
{
    static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "Updraft.Desktop.dll");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool CanShoot => HasDisplay || OnPath("xvfb-run");

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    /// <summary>Saves the picture of frame <paramref name="frames"/> to <paramref name="png"/>.</summary>
    public static void Shoot(string png, int frames, params string[] args)
    {
        string[] host = ["dotnet", Dll, "--screenshot", png, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. args];
        var command = HasDisplay ? host : ["xvfb-run", "-a", "-s", "-screen 0 1280x1400x24", .. host];
        var info = new ProcessStartInfo(command[0], command[1..])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException(png); }
        Assert.True(p.ExitCode == 0 && File.Exists(png), $"the window run failed ({p.ExitCode}): {stderr.Result}{stdout.Result}");
    }
}

/// <summary>A test on pictures of the real window; skipped where no display and no xvfb-run are to be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowShots.CanShoot) Skip = "needs a display or xvfb-run";
    }
}

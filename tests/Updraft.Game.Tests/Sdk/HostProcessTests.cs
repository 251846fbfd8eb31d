/*
 * Checks from outside the process which attribution tokens the desktop host picks for a bundle
 * identifier. HostDll finds or builds the host, Run starts dotnet and collects its output, and
 * Host joins the two. The test runs the host twice over one temporary data directory: first it
 * plays 150 headless frames, then the events command prints the SDK calls recorded there, so the
 * order matters.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Updraft.Game.Tests.Sdk;

/// <summary>Runs the built host in a fresh process, as a tester does from the command line.</summary>
public class HostProcessTests
{
    static string HostDll()
    {
        // The trailing separator has to go, or GetFileName would return an empty text. A base
        // directory ending in bin/Release/F/ then gives framework F and configuration Release,
        // which selects the host built the same way.
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var framework = Path.GetFileName(here);
        var configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
        var root = Path.GetDirectoryName(ContentSet.Locate())!;
        var dll = Path.Combine(root, "src", "Updraft.Desktop", "bin", configuration, framework, "Updraft.Desktop.dll");
        // A test run builds only what the tests reference; the host may need a build of its own.
        if (!File.Exists(dll)) Assert.Equal(0, Run("build", Path.Combine(root, "src", "Updraft.Desktop"), "-c", configuration).code);
        return dll;
    }

    static (int code, string output) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The test searches the output for literal texts, which terminal colour codes could split.
        start.Environment["NO_COLOR"] = "1";
        using var process = Process.Start(start)!;
        // Both streams are drained while the process runs. Waiting first could hang, because a
        // child blocks once a redirected pipe is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // The three-minute limit also has to cover a build, which goes through this method too.
        Assert.True(process.WaitForExit(180_000), "dotnet did not finish");
        return (process.ExitCode, output.Result + errors.Result);
    }

    static (int code, string output) Host(params string[] args) => Run([HostDll(), .. args]);

    /// <summary>
    /// The two identifiers differ only in the case of one letter, so the match must be
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("com.velmarsk.zindelo", "w7dq2kz9rm4t", true)]
    [InlineData("com.velmarsk.Zindelo", "q4m7x2k9p1zt", false)]
    public void The_bundle_identifier_on_the_command_line_picks_the_attribution_tokens(string bundle, string token, bool testEvent)
    {
        var data = Path.Combine(Path.GetTempPath(), "updraft-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = Host("--headless", "--frames", "150", "--data-dir", data, "--bundle-id", bundle);
            Assert.Equal(0, code);
            Assert.Contains("info: <color=#00ffff>Quillo Is Ready</color>", output);
            Assert.Contains("info: Game Started", output);

            var (eventsCode, events) = Host("events", "--data-dir", data, "--sdk", "attribution");
            Assert.Equal(0, eventsCode);
            // The events command prints one JSON object per line.
            var calls = events.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(testEvent ? ["Start", "TrackEvent"] : ["Start"], calls.Select(c => c.GetProperty("call").GetString()));
            Assert.Equal(token, calls[0].GetProperty("args").GetProperty("appToken").GetString());
            if (testEvent) Assert.Equal("t2vr9q", calls[1].GetProperty("args").GetProperty("eventToken").GetString());
        }
        finally
        {
            // A missing directory also raises an IOException, so a host that failed before
            // creating it does not hide the real assertion failure.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

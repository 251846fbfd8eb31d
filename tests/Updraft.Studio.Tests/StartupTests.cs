/*
 * Starts the built service with the dotnet command and judges it by its console output, its data
 * folder and its HTTP answers. Each test passes its own arguments to WithService, which makes a
 * temp folder, waits for the listening line, hands the data path and a copy of the output to the
 * check, then kills the process and deletes the folder. The service must be built beforehand,
 * because StudioDll only works out where its assembly lies.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Updraft.Studio.Access;

namespace Updraft.Studio.Tests;

/// <summary>The service as its command starts it: a real process on a free port.</summary>
public class StartupTests
{
    /// <summary>
    /// The test runs from a folder such as bin/Debug/net10.0, so the parent's name is the
    /// configuration, and the service is taken from the same one. The loop climbs to the folder
    /// holding Updraft.slnx to find the repository root.
    /// </summary>
    static string StudioDll()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Updraft.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "Updraft.Studio", "bin", configuration, "net10.0", "Updraft.Studio.dll");
    }

    /// <summary>
    /// Port 0 asks the system to pick an unused port. The listener has to stop before the number is
    /// returned, or the service could not bind to it.
    /// </summary>
    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Runs the service until it says it listens, hands its output lines to the check, and stops it.</summary>
    static void WithService(string[] args, Action<string, string[]> check)
    {
        var root = Directory.CreateTempSubdirectory("updraft-studio-start-");
        var data = Path.Combine(root.FullName, "data");
        var experiments = Path.Combine(root.FullName, "experiments.json");
        File.WriteAllText(experiments, StudioHost.ThreeWays);

        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { StudioDll(), "--data-dir", data, "--experiments", experiments }.Concat(args)) info.ArgumentList.Add(arg);
        // The child inherits this process's environment, so a key set on the developer's machine
        // would otherwise change what the service prints about its ingestion key.
        info.Environment.Remove(Studio.StudioOptions.IngestKeyVariable);
        var lines = new List<string>();
        var listening = new ManualResetEventSlim();
        using var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // Output and error lines arrive on other threads, so the list is locked for each
            // addition and for the copy given to the check.
            lock (lines) lines.Add(e.Data);
            if (e.Data.Contains("studio listening on")) listening.Set();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        // Both streams must be drained: a redirected pipe that nobody reads fills up and blocks
        // the service.
        process.BeginErrorReadLine();
        try
        {
            Assert.True(listening.Wait(TimeSpan.FromSeconds(60)), "no listening line: " + string.Join(" | ", lines));
            Thread.Sleep(200);  // the lines written just after it
            string[] seen;
            lock (lines) seen = [.. lines];
            check(data, seen);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // The service keeps its files open in the data folder, so its exit is awaited before
            // the folder is deleted.
            process.WaitForExit(10_000);
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void It_prints_its_address_its_store_and_where_its_keys_live_but_never_the_admin_token()
    {
        var url = $"http://127.0.0.1:{FreePort()}";
        WithService(["--urls", url], (data, seen) =>
        {
            // Trimmed, because a trailing newline would stop the token from matching any output
            // line and the check below could not fail.
            var token = File.ReadAllText(Path.Combine(data, StudioKeys.AdminTokenFile)).Trim();
            Assert.Contains(seen, l => l.Contains($"studio listening on {url}"));
            Assert.Contains(seen, l => l.Contains($"store: {Path.Combine(data, "studio.duckdb")}"));
            Assert.Contains(seen, l => l.Contains($"admin token: in {Path.Combine(data, StudioKeys.AdminTokenFile)}"));
            Assert.Contains(seen, l => l.Contains("ingestion key") && l.Contains(Studio.StudioOptions.IngestKeyVariable));
            Assert.DoesNotContain(seen, l => l.Contains(token));
            Assert.DoesNotContain(seen, l => l.Contains(StudioKeys.DevelopmentIngestKey));
        });
    }

    [Fact]
    public void An_endpoint_beyond_this_machine_set_up_in_configuration_still_needs_the_admin_token()
    {
        var port = FreePort();
        // The address comes through Kestrel's own configuration instead of --urls. The request
        // below goes over loopback without a token and must still get 401, so it is the listening
        // address that decides, not where the caller is.
        WithService([$"--Kestrel:Endpoints:all:Url=http://0.0.0.0:{port}"], (_, seen) =>
        {
            Assert.Contains(seen, l => l.Contains("every read needs the admin token"));
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.Unauthorized, http.GetAsync($"http://127.0.0.1:{port}/admin/counts").Result.StatusCode);
        });
    }
}

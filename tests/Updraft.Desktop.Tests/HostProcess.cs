/*
 * Starts the built host with dotnet from the test output folder and gathers what it prints. Run
 * waits for the end and returns exit code and both outputs; Start returns a Running, for tests
 * that act while the host is up. A Running queues lines as they arrive, and WaitFor and Exit move
 * them from the queue into Seen.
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
        // Without DISPLAY the child finds no X11 screen, so a run behaves the same on a desktop as
        // on a build server.
        info.Environment.Remove("DISPLAY");
        using var p = Process.Start(info)!;
        // Both reads start before the wait. If one pipe were left unread, the child could fill it
        // and block until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(string.Join(' ', args)); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A host left running, its output read line by line as it comes.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process process;
        /// <summary>
        /// Filled by the output callbacks on other threads, with stdout and stderr mixed, so the
        /// order between the two is not certain.
        /// </summary>
        readonly System.Collections.Concurrent.BlockingCollection<string> lines = new();
        public List<string> Seen { get; } = [];

        public Running(string[] args)
        {
            var info = new ProcessStartInfo("dotnet", [Dll, .. args])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            info.Environment.Remove("DISPLAY");
            process = new Process { StartInfo = info };
            // Handlers are attached before reading begins, so no line is missed. A null marks the
            // end of a stream and is not queued.
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>Reads on until a line holds <paramref name="text"/>; false if the run ended or time ran out first.</summary>
        public bool WaitFor(string text, int timeoutMilliseconds = 60_000)
        {
            var until = Environment.TickCount64 + timeoutMilliseconds;
            while (Environment.TickCount64 < until)
            {
                // The short wait lets the loop look at the clock and at the process. Lines taken
                // are used up: a later WaitFor does not find them again, but Seen keeps them.
                if (!lines.TryTake(out var line, 100))
                {
                    if (process.HasExited && lines.Count == 0) return false;
                    continue;
                }
                Seen.Add(line);
                if (line.Contains(text, StringComparison.Ordinal)) return true;
            }
            return false;
        }

        /// <summary>Ends it as a crash would (kill -9).</summary>
        public void Kill()
        {
            process.Kill();
            process.WaitForExit();
        }

        /// <summary>Waits for it to end by itself; its exit code.</summary>
        public int Exit()
        {
            if (!process.WaitForExit(120_000)) process.Kill(true);
            // The call without a timeout also waits until the output callbacks are done, so the
            // loop below gets the last lines.
            process.WaitForExit();
            while (lines.TryTake(out var line)) Seen.Add(line);
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(true);
            process.Dispose();
        }
    }

    public static Running Start(params string[] args) => new(args);

    /// <summary>
    /// The Guid gives every call a new folder, so runs do not share a store. Nothing here deletes
    /// it.
    /// </summary>
    public static string TempDir() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "updraft-host-" + Guid.NewGuid().ToString("N"))).FullName;
}

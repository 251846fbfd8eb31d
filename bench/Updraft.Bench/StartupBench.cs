using System.Diagnostics;
using System.Text.Json;

namespace Updraft.Bench;

/// <summary>
/// <c>--startup [--runs N] [--host DLL]</c>: process start to the first frame a player can tap (the
/// "Game Started" line: the level's start panel is up), headless and, when there is a display, in a window;
/// the median of N runs each, next to a .NET hello-world started the same way on the same machine.
/// <c>--host</c> times another build of the host, a published one say.
/// </summary>
static class StartupBench
{
    const string Ready = "info: Game Started";
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static int Run(BenchOptions options)
    {
        var runs = options.Runs;
        var host = options.Host;
        var root = RepositoryRoot();
        host ??= Path.Combine(root, "src/Updraft.Desktop/bin/Release/net10.0/Updraft.Desktop.dll");
        var hello = Path.Combine(root, "bench/Updraft.Hello/bin/Release/net10.0/Updraft.Hello.dll");
        foreach (var dll in new[] { host, hello })
            if (!File.Exists(dll))
            {
                Console.Error.WriteLine($"error: {dll} is not built (dotnet build -c Release)");
                return 2;
            }

        var helloSeconds = Median(runs, () => TimeToLine(hello, [], "hello", display: false));
        var headless = Median(runs, () => TimeToLine(host, ["--headless", "--frames", "100000"], Ready, display: false));
        double? window = Desktop.Window.WindowHost.DisplayAvailable()
            ? Median(runs, () => TimeToLine(host, ["--frames", "100000"], Ready, display: true))
            : null;
        Console.WriteLine(ToJsonLine(runs, helloSeconds, headless, window));
        return 0;
    }

    /// <summary>Seconds from starting the process to it printing <paramref name="line"/>; the process is then ended.</summary>
    static double TimeToLine(string dll, string[] options, string line, bool display)
    {
        var data = Path.Combine(Path.GetTempPath(), "updraft-startup-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var option in options) start.ArgumentList.Add(option);
        if (options.Length > 0)
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data);
        }
        if (!display) start.Environment.Remove("DISPLAY");
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        try
        {
            while (clock.Elapsed < Patience && process.StandardOutput.ReadLine() is { } text)
                if (text == line)
                    return clock.Elapsed.TotalSeconds;
            throw new InvalidOperationException($"{Path.GetFileName(dll)} never printed \"{line}\"");
        }
        finally
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static double Median(int runs, Func<double> measure)
    {
        measure(); // the first start pays for cold file caches; the player's second start does not
        var values = Enumerable.Range(0, runs).Select(_ => measure()).Order().ToArray();
        return runs % 2 == 1 ? values[runs / 2] : (values[runs / 2 - 1] + values[runs / 2]) / 2;
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Updraft.slnx")))
                return dir.FullName;
        throw new InvalidOperationException("run the bench from inside the repository");
    }

    static string ToJsonLine(int runs, double hello, double headless, double? window)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteString("mode", "startup");
            json.WriteNumber("runs", runs);
            json.WriteNumber("hello_world_s_median", Math.Round(hello, 3));
            json.WriteNumber("headless_s_median", Math.Round(headless, 3));
            json.WriteNumber("headless_over_hello", Math.Round(headless / hello, 2));
            if (window is { } w)
            {
                json.WriteNumber("window_s_median", Math.Round(w, 3));
                json.WriteNumber("window_over_hello", Math.Round(w / hello, 2));
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}

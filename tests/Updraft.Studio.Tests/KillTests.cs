/*
 * Builds a small world of real processes in one temporary folder: a service on a fixed local port
 * and three headless games that upload to it. For 35 seconds a loop kills and restarts one of them
 * at a time, then the games are stopped and their outboxes flushed by the game's own tool. Last
 * the service is killed too, and its database is opened directly and compared with the counts the
 * flushes printed. The processes' output is gathered in one log, from which those counts are read.
 */
using Updraft.Tests;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DuckDB.NET.Data;

namespace Updraft.Studio.Tests;

/// <summary>
/// At-least-once upload and the store's dedupe by id give exactly one stored copy of every event, with
/// real processes killed (SIGKILL) at random moments: the game (headless, the built-in player, the test
/// analytics streams on) and, separately, the service, each started again. Afterwards the store holds
/// every event the game put in its outbox (sequence 1 to the last), none twice.
/// </summary>
public sealed class KillTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("studio-kill-").FullName;
    /// <summary>
    /// Filled by the output handlers of the started processes, which run on other threads, so they
    /// add under a lock.
    /// </summary>
    readonly List<string> log = new();
    static readonly string Repo = FindRepo();
    /// <summary>
    /// The folder above the framework folder, such as Debug in bin/Debug/net10.0, so that the
    /// programs started come from the same configuration as the tests.
    /// </summary>
    static readonly string Configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;

    static string FindRepo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Updraft.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository was not found above the test");
    }

    /// <summary>
    /// Only forms the path, such as src/Updraft.Studio/bin/Debug/net10.0/Updraft.Studio.dll;
    /// nothing is built here.
    /// </summary>
    static string Dll(string project) => Path.Combine(Repo, "src", project, "bin", Configuration, "net10.0", project + ".dll");

    public void Dispose()
    {
        // Clean-up is best effort: a folder that cannot be deleted must not fail the test.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Both streams are redirected and read in the background; left unread, a full pipe would block
    /// the child. The caller owns the process and must end and dispose it.
    /// </summary>
    Process Start(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_gcServer"] = "0";
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.Add("stderr: " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Ends the process without letting it finish its work, then waits up to 10 seconds, so that a
    /// successor can take over its data folder or port. The process is disposed and must not be
    /// used again.
    /// </summary>
    static void Kill(Process p)
    {
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit(10_000);
        p.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, which is released again for the service to bind.
    /// </summary>
    static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    void RunTool(params string[] args)
    {
        using var p = Start(Dll("Updraft.Desktop"), args);
        Assert.True(p.WaitForExit(60_000), "the prefs tool did not end");
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public async Task Killing_the_game_and_the_service_at_random_moments_loses_no_event_of_the_outbox_and_stores_none_twice()
    {
        Assert.True(File.Exists(Dll("Updraft.Desktop")), $"build the solution first: {Dll("Updraft.Desktop")} is missing");
        var studioData = Path.Combine(root, "studio");
        // Three installs at once: three games, each with its own data folder, killed one at a time.
        var games = Enumerable.Range(0, 3).Select(i => Path.Combine(root, $"game{i}")).ToArray();
        var content = Path.Combine(root, "content");
        Folders.Copy(Path.Combine(Repo, "content"), content);
        // Load: both test analytics streams on, beside the built-in player's level events.
        var sdk = Path.Combine(content, "resources", "QuilloSDK.json");
        File.WriteAllText(sdk, File.ReadAllText(sdk).Replace("\"enableTestAnalytics\": false", "\"enableTestAnalytics\": true"));
        // Set before any game starts, one tool run per game and key, nine in all.
        foreach (var gameData in games)
            foreach (var key in new[] { "GDPR_choiceConfirmed", "GDPR_analytics", "GDPR_ads" })
                RunTool("prefs", "--data-dir", gameData, "set", key, "1", "--int");

        // One address for the whole test: the games get it at their start and must find the
        // restarted service there.
        var url = $"http://127.0.0.1:{FreePort()}";
        Process StartService() => Start(Dll("Updraft.Studio"), "--data-dir", studioData, "--urls", url);
        // 86400 seconds is a whole day, so a game ends here only by being killed. A restart with
        // the same data folder goes on with the same outbox.
        Process StartGame(string gameData) => Start(Dll("Updraft.Desktop"), "--headless", "--autoplay", "--seconds", "86400", "--studio", url, "--data-dir", gameData, "--content", content);

        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        // Up to 300 tries with 100 ms between them; a refused connection or a timeout counts as
        // not up yet. The install id "probe" is left out of the final query.
        async Task WaitForService()
        {
            for (var i = 0; i < 300; i++)
            {
                try
                {
                    if ((await http.GetAsync($"{url}/v1/config?install_id=probe")).IsSuccessStatusCode) return;
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
                await Task.Delay(100);
            }
            Assert.Fail("the service did not come up:\n" + string.Join("\n", log.TakeLast(30)));
        }

        var service = StartService();
        await WaitForService();
        var running = games.Select(StartGame).ToArray();
        // The seed repeats the sequence of draws, but where each kill lands in a process's work
        // still varies with timing.
        var random = new System.Random(20);
        int gameKills = 0, serviceKills = 0;
        var chaos = Stopwatch.StartNew();
        try
        {
            while (chaos.Elapsed < TimeSpan.FromSeconds(35))
            {
                await Task.Delay(TimeSpan.FromMilliseconds(random.Next(500, 2000)));
                // Draws 0, 1 or 2, so about two kills in three hit a game and the rest the
                // service.
                if (random.Next(3) > 0)
                {
                    var i = random.Next(games.Length);
                    Kill(running[i]);
                    gameKills++;
                    await Task.Delay(random.Next(50, 600));
                    running[i] = StartGame(games[i]);
                }
                else
                {
                    // The games play on while the service is away, so events pile up in their
                    // outboxes until it is back.
                    Kill(service);
                    serviceKills++;
                    await Task.Delay(random.Next(100, 1500));
                    service = StartService();
                    await WaitForService();
                }
            }
            // The service up for good: the games run on a little, then are killed a last time.
            await Task.Delay(3000);
        }
        finally
        {
            // Runs even when the loop throws, so no game keeps playing. The service stays up, as
            // the flush below needs it.
            foreach (var game in running) Kill(game);
        }

        // What each killed game left in its outbox goes now, sent by the game's own tool (a process again).
        var outboxes = new List<(long LastSeq, long Dropped, long Rejected)>();
        foreach (var gameData in games)
        {
            string counts;
            using (var tool = Start(Dll("Updraft.Desktop"), "studio", "--data-dir", gameData, "--studio", url, "--flush"))
            {
                Assert.True(tool.WaitForExit(60_000), "the flush did not end");
                // The wait with a time limit can return before the last output has been handled;
                // this one also waits for the handlers, so the counts line is in the log.
                tool.WaitForExit();
                lock (log) counts = log.Last(l => l.StartsWith("{\"outbox\"") && l.Contains(gameData));
                Assert.True(tool.ExitCode == 0, "the last flush failed: " + counts);
            }
            var json = System.Text.Json.JsonDocument.Parse(counts).RootElement;
            Assert.Equal(0, json.GetProperty("waiting").GetInt64());
            outboxes.Add((json.GetProperty("last_seq").GetInt64(), json.GetProperty("dropped_total").GetInt64(), json.GetProperty("rejected_total").GetInt64()));
        }
        // Must come before the database is opened, because DuckDB lets only one process hold a
        // file for writing.
        Kill(service);

        using var store = new DuckDBConnection($"Data Source={Path.Combine(studioData, "studio.duckdb")}");
        store.Open();
        using var cmd = store.CreateCommand();
        cmd.CommandText = """
            SELECT install_id, count(*), count(DISTINCT seq), min(seq), max(seq) FROM events
            WHERE install_id <> 'probe' GROUP BY install_id ORDER BY max(seq)
            """;
        var installs = new List<(long Stored, long DistinctSeq, long Min, long Max)>();
        using (var r = cmd.ExecuteReader())
            while (r.Read()) installs.Add((r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
        // Both lists are sorted by highest sequence number and compared by position, so no mapping
        // from install id to game folder is needed.
        var expected = outboxes.OrderBy(o => o.LastSeq).ToList();
        var summary = $"game kills {gameKills}, service kills {serviceKills}; outboxes (last seq, dropped, rejected) {string.Join(" ", expected)}; "
            + $"stored per install (events, distinct seq, min, max) {string.Join(" ", installs)}";
        output.WriteLine("kill test: " + summary);
        // Guards against an empty success: too few kills or too few events would prove nothing.
        Assert.True(gameKills >= 5 && serviceKills >= 3, summary);
        Assert.True(expected.Sum(o => o.LastSeq) > 300, "too little load to mean anything: " + summary);
        Assert.Equal(games.Length, installs.Count);
        for (var i = 0; i < games.Length; i++)
        {
            Assert.True(expected[i].Dropped == 0 && expected[i].Rejected == 0, summary);
            var last = expected[i].LastSeq;
            // With a last sequence of 120 this asks for 120 rows, 120 distinct numbers, lowest 1
            // and highest 120, which only holds if each number from 1 to 120 is stored exactly
            // once.
            Assert.True(installs[i] == (last, last, 1L, last), summary);
        }
    }
}

/*
 * Gives the tests a running service to talk to, along with builders for the events they send. The
 * constructor writes the experiments file and starts the service; tests then use the HTTP helpers,
 * or reach into its container through Get. Restart replaces the factory and the client but keeps
 * the folder, the settings and the clock, so stored data can be checked across a restart. Dispose
 * stops the service before deleting the folder.
 */
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Updraft.Services.Studio;
using Updraft.Studio.Access;
using Updraft.Studio.Experiments;
using Updraft.Studio.Store;

namespace Updraft.Studio.Tests;

/// <summary>
/// The service in-process over the real pipeline and a real DuckDB store in a temp folder, with an
/// experiments file of the test's own. <see cref="Restart"/> stops it and starts it again on the same folder.
/// </summary>
public sealed class StudioHost : IDisposable
{
    /// <summary>
    /// StartupTests writes this same text for its real process, so a change here reaches those
    /// tests too.
    /// </summary>
    public const string ThreeWays = """
        {"experiments": [{"key": "gameplay_variant", "seed": "s1", "running": true, "coverage": 1, "variants": [
          {"name": "OG", "value": "OG", "weight": 1}, {"name": "OnlyGate", "value": "OnlyGate", "weight": 1},
          {"name": "NoGate", "value": "NoGate", "weight": 1}]}]}
        """;

    readonly DirectoryInfo _root;
    readonly Dictionary<string, string?> _settings;
    WebApplicationFactory<Program> _factory;

    public string DataDir { get; }
    public string ExperimentsPath { get; }
    public HttpClient Client { get; private set; }

    /// <summary>The service's clock: tests move it to receive on other days.</summary>
    public ManualClock Clock { get; } = new();

    public StudioHost(string experiments = ThreeWays, Dictionary<string, string?>? settings = null)
    {
        _root = Directory.CreateTempSubdirectory("updraft-studio-test-");
        DataDir = Path.Combine(_root.FullName, "data");
        ExperimentsPath = Path.Combine(_root.FullName, "experiments.json");
        File.WriteAllText(ExperimentsPath, experiments);
        _settings = settings ?? [];
        (_factory, Client) = Start();
    }

    (WebApplicationFactory<Program>, HttpClient) Start()
    {
        var factory = new WebApplicationFactory<Program>().WithWebHostBuilder(builder =>
        {
            builder.UseSetting("Studio:DataDir", DataDir);
            builder.UseSetting("Studio:Experiments", ExperimentsPath);
            builder.UseSetting("Logging:LogLevel:Default", "Warning");
            // Applied after the defaults above, so a test's own value wins for the same key.
            foreach (var (key, value) in _settings) builder.UseSetting(key, value);
            // The same clock object goes into each host, so a date set by a test survives Restart.
            builder.ConfigureServices(services => services.AddSingleton<TimeProvider>(Clock));
        });
        var client = factory.CreateClient();
        // Requests through Client carry the ingestion key by default. A test of a missing or wrong
        // key has to change this header or use another client.
        client.DefaultRequestHeaders.Add(StudioWire.KeyHeader, StudioKeys.DevelopmentIngestKey);
        return (factory, client);
    }

    /// <summary>
    /// Resolves from the current host. An object fetched before Restart belongs to the stopped one
    /// and must be fetched again.
    /// </summary>
    public T Get<T>() where T : notnull => _factory.Services.GetRequiredService<T>();

    public IEventStore Store => Get<IEventStore>();

    public void Restart()
    {
        Stop();
        (_factory, Client) = Start();
    }

    /// <summary>Stops the service and lets go of the store, keeping the folders.</summary>
    public void Stop()
    {
        Client.Dispose();
        _factory.Dispose();
    }

    /// <summary>Writes the experiments file and waits until the service has read it.</summary>
    public void WriteExperiments(string json)
    {
        var book = Get<ExperimentBook>();
        // The count is taken before the write. Taken afterwards, it might already include the new
        // reading, and the loop would wait for another that never comes.
        var before = book.Readings;
        File.WriteAllText(ExperimentsPath, json);
        // The deadline uses real time, not Clock, so a test that has frozen the clock still times
        // out.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (book.Readings == before && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.True(book.Readings > before, "the experiments file was not read again");
    }

    /// <summary>
    /// Throws on any status outside the 2xx range, so a test that expects a refusal must post
    /// through Client itself.
    /// </summary>
    public async Task<BatchResponse> PostAsync(params StudioEvent[] events)
    {
        using var response = await Client.PostAsJsonAsync(StudioWire.BatchPath, Batch(events), StudioWire.Json);
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<BatchResponse>(StudioWire.Json))!;
    }

    public async Task<ConfigResponse> ConfigAsync(string installId) =>
        (await Client.GetFromJsonAsync<ConfigResponse>($"{StudioWire.ConfigPath}?install_id={Uri.EscapeDataString(installId)}", StudioWire.Json))!;

    public static BatchRequest Batch(params StudioEvent[] events) => new("android", "1.0.0", 0, 0, events);

    /// <summary>
    /// Shared by all hosts in the test process and raised with Interlocked, because test classes
    /// may run in parallel.
    /// </summary>
    static long _seq;

    /// <summary>
    /// Each call gets a fresh id and the next sequence number, so two events are never duplicates
    /// unless a test sends the same object twice. The event time is fixed and does not follow
    /// Clock, which sets only the service's side.
    /// </summary>
    public static StudioEvent Event(string name = StudioEvents.LevelStart, string installId = "install-1", JsonObject? parameters = null) =>
        new(Guid.CreateVersion7(), installId, "session-1", Interlocked.Increment(ref _seq),
            new DateTimeOffset(2026, 12, 30, 10, 0, 0, TimeSpan.Zero), name, parameters ?? new JsonObject { ["level"] = 1 });

    public static StudioEvent Exposure(string installId, string variant, string experiment = "gameplay_variant") =>
        Event(StudioEvents.Exposure, installId, new JsonObject { ["experiment"] = experiment, ["variant"] = variant });

    /// <summary>
    /// Returns an editable tree in the wire format, so a test can drop or alter a field before
    /// posting it.
    /// </summary>
    public static JsonObject AsJson(BatchRequest batch) => JsonSerializer.SerializeToNode(batch, StudioWire.Json)!.AsObject();

    public void Dispose()
    {
        Stop();
        _root.Delete(recursive: true);
    }
}

public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset? Now { get; set; }

    /// <summary>
    /// System here is the static TimeProvider.System, not the namespace. While Now is null the real
    /// time is given. Only the date is overridden, so timers and timestamps from this provider
    /// still run in real time.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now ?? System.GetUtcNow();
}

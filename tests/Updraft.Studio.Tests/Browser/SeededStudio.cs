using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Updraft.Studio.Access;
using Updraft.Studio.Simulation;
using Updraft.Studio.Store;

namespace Updraft.Studio.Tests.Browser;

/// <summary>
/// The real service listening on a free port of this machine, its store filled by `simulate` through the
/// game's client side, and a headless Chromium to read its pages. Two experiments run: the gameplay
/// variant with a fair split, and the interstitial gap whose "long" variant loses 40% of its exposures
/// on the way, as a broken client would.
/// </summary>
public sealed class SeededStudio : IAsyncLifetime
{
    public const string Experiments = """
        {"experiments": [
          {"key": "gameplay_variant", "seed": "gv-browser", "running": true, "coverage": 1, "variants": [
            {"name": "OG", "value": "OG", "weight": 1}, {"name": "OnlyGate", "value": "OnlyGate", "weight": 1},
            {"name": "NoGate", "value": "NoGate", "weight": 1}]},
          {"key": "interstitial_gap", "seed": "gap-browser", "running": true, "coverage": 1, "variants": [
            {"name": "short", "value": "15", "weight": 1}, {"name": "long", "value": "40", "weight": 1}]}]}
        """;

    public const int Players = 1200;
    public const int Days = 4;

    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("updraft-studio-browser-");
    WebApplication? app;
    IPlaywright? playwright;

    public string Url { get; private set; } = "";
    public IBrowser Browser { get; private set; } = null!;
    public SimulateCommand.Summary Seeded { get; private set; } = null!;

    public IEventStore Store => app!.Services.GetRequiredService<IEventStore>();

    public async Task InitializeAsync()
    {
        var experiments = Path.Combine(root.FullName, "experiments.json");
        File.WriteAllText(experiments, Experiments);
        app = StudioApp.Build(["--data-dir", Path.Combine(root.FullName, "data"), "--experiments", experiments,
                               "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning"]);
        StudioApp.Prepare(app);
        await app.StartAsync();
        Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        var options = new SimulateCommand.Options(new Uri(Url), Players, Days, Seed: 7, Effects: [],
            Skews: [new Skew("interstitial_gap", "long", 0.4)], OutcomesPath: Fixtures.LevelOutcomes, Parallel: 8, StudioKeys.DevelopmentIngestKey);
        Seeded = await SimulateCommand.Simulate(options, Updraft.Studio.Simulation.LevelOutcomes.Load(Fixtures.LevelOutcomes), progress: null);
        Assert.Equal(0, Seeded.Remaining);

        (playwright, Browser) = await Chromium.LaunchAsync();
    }

    /// <summary>A page that records every console error, page error and failed request it meets.</summary>
    public async Task<(IPage Page, List<string> Errors)> OpenAsync(int width = 1280, int height = 900)
    {
        var page = await Browser.NewPageAsync(new() { ViewportSize = new() { Width = width, Height = height }, AcceptDownloads = true });
        var errors = new List<string>();
        page.Console += (_, message) => { if (message.Type == "error") errors.Add("console: " + message.Text); };
        page.PageError += (_, error) => errors.Add("page: " + error);
        page.RequestFailed += (_, request) => errors.Add("request failed: " + request.Url);
        page.Response += (_, response) => { if (response.Status >= 400) errors.Add($"{response.Status}: {response.Url}"); };
        return (page, errors);
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null) await Browser.CloseAsync();
        playwright?.Dispose();
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        root.Delete(recursive: true);
    }
}

static class Fixtures
{
    /// <summary>The plays the game measured, as the repository keeps them.</summary>
    public static string LevelOutcomes => Updraft.Studio.Simulation.LevelOutcomes.Find(AppContext.BaseDirectory)
        ?? throw new FileNotFoundException($"no {Updraft.Studio.Simulation.LevelOutcomes.DefaultPath} above {AppContext.BaseDirectory}");
}

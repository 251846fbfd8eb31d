/*
 * Starts the web service in two steps. Build reads the configuration, registers the singletons and
 * maps the routes; the factories run only when something asks for their object. Prepare belongs
 * between Build and the start of listening: it asks for the store, the experiments and the keys,
 * so a failure to open one surfaces there, and logs where things are. The callback it registers
 * runs once the server is up, looks at the addresses really bound and can still turn the admin
 * token on.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Updraft.Studio.Access;
using Updraft.Studio.Api;
using Updraft.Studio.Dashboard;
using Updraft.Studio.Experiments;
using Updraft.Studio.Ingest;
using Updraft.Studio.Store;

namespace Updraft.Studio;

/// <summary>The service put together: settings, the store, the experiments, the keys and the routes.</summary>
public static class StudioApp
{
    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // Added after the builder's own sources, so these switches win over the environment and
        // appsettings. The map turns --data-dir X into Studio:DataDir, the key StudioOptions.From
        // reads.
        builder.Configuration.AddCommandLine(args, StudioOptions.Switches);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        // A line per request would cost more than the request under load.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Fills a gap only, so urls given in configuration stay. StudioOptions.From falls back to
        // the same DefaultUrl, which keeps its loopback test in step with the server.
        if (builder.Configuration["urls"] is not { Length: > 0 }) builder.WebHost.UseUrls(StudioOptions.DefaultUrl);

        var services = builder.Services;
        services.AddSingleton(sp => StudioOptions.From(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<IEventStore>(sp => DuckDbEventStore.Open(sp.GetRequiredService<StudioOptions>().DataDir));
        services.AddSingleton(sp =>
        {
            var log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Updraft.Studio.Experiments");
            return new ExperimentBook(sp.GetRequiredService<StudioOptions>().ExperimentsPath,
                line => log.LogInformation("{Line}", line), line => log.LogWarning("{Line}", line));
        });
        services.AddSingleton(sp => new StudioKeys(sp.GetRequiredService<StudioOptions>()));
        services.AddSingleton<Assigner>();
        services.AddSingleton<Ingestor>();

        var app = builder.Build();
        app.MapGet("/health", () => "ok");
        app.MapGameEndpoints();
        app.MapAdminEndpoints();
        // The delegates put off each lookup until they are called, and Current is read again on
        // every call instead of being fixed at mapping.
        app.MapDashboard(() => app.Services.GetRequiredService<IEventStore>().OpenReadConnection(),
                         () => app.Services.GetRequiredService<ExperimentBook>().Current.All);
        return app;
    }

    /// <summary>Opens what the service needs before it listens, so a held store fails at once, and says where things are.</summary>
    public static void Prepare(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Updraft.Studio");
        // The result is not needed: asking runs the factory, and the container keeps the singleton
        // for later users.
        app.Services.GetRequiredService<IEventStore>();
        app.Services.GetRequiredService<ExperimentBook>();
        var keys = app.Services.GetRequiredService<StudioKeys>();
        var options = app.Services.GetRequiredService<StudioOptions>();
        log.LogInformation("store: {Path}", Path.Combine(options.DataDir, DuckDbEventStore.FileName));
        log.LogInformation("ingestion key ({Header}): {Source}", Services.Studio.StudioWire.KeyHeader, keys.IngestKeySource);
        log.LogInformation("admin token: in {Path} ({Need})", keys.AdminTokenPath,
            keys.AdminTokenRequired ? "needed for every read" : "not needed while the service listens on this machine only");
        // When the token is already required, the callback below returns early, so this warning is
        // not logged twice.
        if (keys.DevelopmentKey && keys.AdminTokenRequired)
            log.LogWarning("the service listens beyond this machine with the development ingestion key; set {Variable}", StudioOptions.IngestKeyVariable);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            foreach (var address in addresses) log.LogInformation("studio listening on {Address}", address);
            // The addresses as bound are the last word (an endpoint set up some other way than --urls).
            if (keys.AdminTokenRequired || StudioOptions.OnlyLoopback(string.Join(";", addresses))) return;
            keys.RequireAdminToken();
            log.LogWarning("the service listens beyond this machine: every read needs the admin token from now on");
            if (keys.DevelopmentKey)
                log.LogWarning("the service listens beyond this machine with the development ingestion key; set {Variable}", StudioOptions.IngestKeyVariable);
        });
    }
}

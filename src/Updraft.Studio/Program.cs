using DuckDB.NET.Data;
using Updraft.Services.Studio;
using Updraft.Studio.Dashboard;
using Updraft.Studio.Simulation;

// Until the service's store lands: a file, its events table and the dashboard over it.
var data = args.SkipWhile(a => a != "--data-dir").Skip(1).FirstOrDefault() ?? Path.Combine(Path.GetTempPath(), "updraft-studio-dev");
Directory.CreateDirectory(data);
var file = Path.Combine(data, "studio.duckdb");
var experiments = new List<Experiment>
{
    new("gameplay_variant", "gameplay_variant", true, 1, [new("OG", "OG", 1), new("OnlyGate", "OnlyGate", 1), new("NoGate", "NoGate", 1)]),
};
DuckDBConnection Open()
{
    var c = new DuckDBConnection($"Data Source={file}");
    c.Open();
    return c;
}
if (args.Length > 0 && args[0] == "dev-seed")
{
    using var c = Open();
    using (var cmd = c.CreateCommand())
    {
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS events(id UUID PRIMARY KEY, install_id VARCHAR, session_id VARCHAR, seq BIGINT,
              client_time TIMESTAMPTZ, received_time TIMESTAMPTZ, name VARCHAR, params JSON, platform VARCHAR, app_version VARCHAR)
            """;
        cmd.ExecuteNonQuery();
    }
    var players = int.Parse(args[1]);
    var r = BulkSeed.Run(c, LevelOutcomes.Load(args[2]), experiments, players, 14, 1, long.MaxValue, [], Console.Out);
    Console.WriteLine($"{r.Players} players {r.Events} events {r.Elapsed.TotalSeconds:0.0} s");
    return;
}

var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.MapGet("/health", () => "ok");
app.MapDashboard(Open, () => experiments);
app.Run();

public partial class Program;

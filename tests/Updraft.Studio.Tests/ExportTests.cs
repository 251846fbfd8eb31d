/*
 * Runs the Parquet export over a store filled through the service, and reads the files back with a
 * separate DuckDB to check days, counts and parameters. Bad arguments are checked by exit code
 * alone.
 */
using DuckDB.NET.Data;
using Updraft.Studio.Export;

namespace Updraft.Studio.Tests;

public class ExportTests
{
    [Fact]
    public async Task The_export_writes_one_folder_a_day_of_receipt_that_DuckDB_reads_back()
    {
        using var host = new StudioHost();
        // The clock stands one minute before midnight for the first 30 events and one minute after
        // for the next 20, so the split into folders must follow the time of receipt.
        host.Clock.Now = new DateTimeOffset(2026, 12, 30, 23, 59, 0, TimeSpan.Zero);
        await host.PostAsync(Enumerable.Range(0, 30).Select(_ => StudioHost.Event()).ToArray());
        host.Clock.Now = new DateTimeOffset(2026, 12, 31, 0, 1, 0, TimeSpan.Zero);
        await host.PostAsync(Enumerable.Range(0, 20).Select(_ => StudioHost.Exposure($"install-{Guid.NewGuid()}", "OG")).ToArray());
        host.Stop();  // one process holds the store: the export runs while the service is stopped

        var target = Path.Combine(host.DataDir, "..", "parquet");
        Assert.Equal(0, ExportCommand.Run(["--parquet", target, "--data-dir", host.DataDir]));

        Assert.Equal(["day=2026-12-30", "day=2026-12-31"], Directory.GetDirectories(target).Select(Path.GetFileName).Order());
        using var duck = new DuckDBConnection("Data Source=:memory:");
        duck.Open();
        using var command = duck.CreateCommand();
        // hive_partitioning turns the folder name day=... into a column. min skips nulls, so the
        // variant is null only for a day where no event has one.
        command.CommandText = $"""
            SELECT CAST(day AS VARCHAR), count(*), count(DISTINCT id), min(params->>'variant')
            FROM read_parquet('{target}/**/*.parquet', hive_partitioning = true) GROUP BY day ORDER BY day
            """;
        using var reader = command.ExecuteReader();
        var rows = new List<(string, long, long, string?)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.IsDBNull(3) ? null : reader.GetString(3)));
        Assert.Equal([("2026-12-30", 30L, 30L, null), ("2026-12-31", 20L, 20L, "OG")], rows);
    }

    /// <summary>
    /// No arguments, the option without its value, and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--parquet")]
    [InlineData("--csv out")]
    public void An_export_without_its_folder_is_refused_with_code_2(string args)
    {
        Assert.Equal(2, ExportCommand.Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
    }
}

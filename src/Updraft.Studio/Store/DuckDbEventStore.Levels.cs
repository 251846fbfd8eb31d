using DuckDB.NET.Data;

namespace Updraft.Studio.Store;

/// <summary>
/// The level funnel's table, kept up to date in the same transaction as the events it comes from: one
/// row per install, level, platform and app version, with the first start, the first completion and
/// that completion's seconds. The funnel then counts rows instead of grouping millions of events.
/// </summary>
public sealed partial class DuckDbEventStore
{
    const string PlayerLevelsSchema = """
        CREATE TABLE IF NOT EXISTS player_levels(
            install_id VARCHAR NOT NULL, level INTEGER NOT NULL, platform VARCHAR NOT NULL, app_version VARCHAR NOT NULL,
            first_start TIMESTAMPTZ, first_complete TIMESTAMPTZ, first_seconds DOUBLE,
            PRIMARY KEY (install_id, level, platform, app_version));
        """;

    /// <summary>
    /// From level events (install_id, platform, app_version, name, client_time, params) to the table:
    /// earlier times win, and the seconds go with the first completion.
    /// </summary>
    const string PlayerLevelsUpsert = """
        INSERT INTO player_levels
        SELECT install_id, level, platform, app_version,
               min(client_time) FILTER (WHERE name = 'level_start'),
               min(client_time) FILTER (WHERE name = 'level_complete'),
               arg_min(seconds, client_time) FILTER (WHERE name = 'level_complete')
        FROM (SELECT install_id, TRY_CAST((params->>'level') AS INTEGER) AS level, coalesce(platform, '') AS platform,
                     coalesce(app_version, '') AS app_version, name, client_time, TRY_CAST((params->>'seconds') AS DOUBLE) AS seconds
              FROM {0} WHERE name IN ('level_start', 'level_complete'))
        WHERE level IS NOT NULL
        GROUP BY install_id, level, platform, app_version
        ON CONFLICT DO UPDATE SET
            first_start = least(first_start, excluded.first_start),
            first_seconds = CASE WHEN excluded.first_complete < first_complete OR first_complete IS NULL
                                 THEN excluded.first_seconds ELSE first_seconds END,
            first_complete = least(first_complete, excluded.first_complete)
        """;

    /// <summary>Makes the table, and fills it from the events once when a store older than it has none.</summary>
    void PreparePlayerLevels()
    {
        Execute(_writer, PlayerLevelsSchema);
        Execute(_writer, "CREATE TEMP TABLE level_stage(install_id VARCHAR, platform VARCHAR, app_version VARCHAR, name VARCHAR, client_time TIMESTAMPTZ, params JSON)");
        using var count = _writer.CreateCommand();
        count.CommandText = "SELECT (SELECT count(*) FROM player_levels) = 0 AND EXISTS (SELECT 1 FROM events WHERE name IN ('level_start', 'level_complete'))";
        if (count.ExecuteScalar() is true) RebuildPlayerLevels(_writer);
    }

    /// <summary>The table again from every event (a store filled in bulk, or one older than the table).</summary>
    public static void RebuildPlayerLevels(DuckDBConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM player_levels; " + string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayerLevelsUpsert, "events");
        command.ExecuteNonQuery();
    }

    /// <summary>The level events of this group that were stored now (all when <paramref name="fresh"/> is null).</summary>
    void WritePlayerLevels(List<Row> rows, HashSet<Guid>? fresh)
    {
        var any = false;
        using (var appender = _writer.CreateAppender("temp", "main", "level_stage"))
        {
            foreach (var (e, batch, _, _) in rows)
            {
                if (e.Name is not ("level_start" or "level_complete") || fresh is not null && !fresh.Contains(e.Id)) continue;
                var row = appender.CreateRow().AppendValue(e.InstallId).AppendValue(batch.Platform ?? "").AppendValue(batch.AppVersion ?? "")
                    .AppendValue(e.Name).AppendValue(e.ClientTime);
                (e.ParamsJson is null ? row.AppendNullValue() : row.AppendValue(e.ParamsJson)).EndRow();
                any = true;
            }
        }
        if (!any) return;
        Execute(_writer, string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayerLevelsUpsert, "level_stage"));
        Execute(_writer, "DELETE FROM level_stage");
    }
}

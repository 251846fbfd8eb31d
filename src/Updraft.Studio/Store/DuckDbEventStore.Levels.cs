namespace Updraft.Studio.Store;

/// <summary>
/// The dashboard's tables, kept up to date in the same transaction as the events they come from, so a
/// page counts thousands of rows instead of grouping millions of events. player_levels: one row per
/// install, level, platform and app version, with the first start, the first completion and that
/// completion's seconds. player_days: one row per UTC day, install, platform and app version, with the
/// sessions started and the ads shown and paid that day.
/// </summary>
public sealed partial class DuckDbEventStore
{
    const string PlayerLevelsSchema = """
        CREATE TABLE IF NOT EXISTS player_levels(
            install_id VARCHAR NOT NULL, level INTEGER NOT NULL, platform VARCHAR NOT NULL, app_version VARCHAR NOT NULL,
            first_start TIMESTAMPTZ, first_complete TIMESTAMPTZ, first_seconds DOUBLE,
            PRIMARY KEY (install_id, level, platform, app_version));
        CREATE TABLE IF NOT EXISTS player_days(
            day DATE NOT NULL, install_id VARCHAR NOT NULL, platform VARCHAR NOT NULL, app_version VARCHAR NOT NULL,
            sessions BIGINT NOT NULL, interstitials BIGINT NOT NULL, rewarded BIGINT NOT NULL, banners BIGINT NOT NULL,
            revenue DOUBLE NOT NULL,
            PRIMARY KEY (day, install_id, platform, app_version));
        """;

    /// <summary>From session and ad events to the table: the day's counts add up.</summary>
    const string PlayerDaysUpsert = """
        INSERT INTO player_days
        SELECT day, install_id, platform, app_version,
               count(*) FILTER (WHERE name = 'session_start'),
               count(*) FILTER (WHERE name = 'ad_shown' AND format = 'interstitial'),
               count(*) FILTER (WHERE name = 'ad_shown' AND format = 'rewarded'),
               count(*) FILTER (WHERE name = 'ad_shown' AND format = 'banner'),
               coalesce(sum(revenue) FILTER (WHERE name = 'ad_revenue'), 0)
        FROM (SELECT (DATE '1970-01-01' + CAST(epoch_ms(client_time) // 86400000 AS INTEGER)) AS day, install_id,
                     coalesce(platform, '') AS platform, coalesce(app_version, '') AS app_version, name,
                     (params->>'format') AS format, TRY_CAST((params->>'revenue') AS DOUBLE) AS revenue
              FROM {0} WHERE name IN ('session_start', 'ad_shown', 'ad_revenue'))
        GROUP BY day, install_id, platform, app_version
        ON CONFLICT DO UPDATE SET
            sessions = sessions + excluded.sessions, interstitials = interstitials + excluded.interstitials,
            rewarded = rewarded + excluded.rewarded, banners = banners + excluded.banners, revenue = revenue + excluded.revenue
        """;

    static bool Kept(string name) => name is "level_start" or "level_complete" or "session_start" or "ad_shown" or "ad_revenue";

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

    /// <summary>Makes the tables, and fills them from the events once when a store older than they are has none.</summary>
    void PreparePlayerLevels()
    {
        Execute(_writer, PlayerLevelsSchema);
        Execute(_writer, "CREATE TEMP TABLE level_stage(install_id VARCHAR, platform VARCHAR, app_version VARCHAR, name VARCHAR, client_time TIMESTAMPTZ, params JSON)");
        // Each table is filled from the events once, when a store older than it holds events it would count.
        Rebuild("player_levels", PlayerLevelsUpsert, "'level_start', 'level_complete'");
        Rebuild("player_days", PlayerDaysUpsert, "'session_start', 'ad_shown', 'ad_revenue'");
    }

    void Rebuild(string table, string upsert, string names)
    {
        using var count = _writer.CreateCommand();
        count.CommandText = $"SELECT NOT EXISTS (SELECT 1 FROM {table}) AND EXISTS (SELECT 1 FROM events WHERE name IN ({names}))";
        if (count.ExecuteScalar() is not true) return;
        Execute(_writer, string.Format(System.Globalization.CultureInfo.InvariantCulture, upsert, "events"));
    }

    /// <summary>The level, session and ad events of this group stored now (all when <paramref name="fresh"/> is null).</summary>
    void WritePlayerLevels(List<Row> rows, HashSet<Guid>? fresh)
    {
        var any = false;
        using (var appender = _writer.CreateAppender("temp", "main", "level_stage"))
        {
            foreach (var (e, batch, _, _) in rows)
            {
                if (!Kept(e.Name) || fresh is not null && !fresh.Contains(e.Id)) continue;
                var row = appender.CreateRow().AppendValue(e.InstallId).AppendValue(batch.Platform ?? "").AppendValue(batch.AppVersion ?? "")
                    .AppendValue(e.Name).AppendValue(e.ClientTime);
                (e.ParamsJson is null ? row.AppendNullValue() : row.AppendValue(e.ParamsJson)).EndRow();
                any = true;
            }
        }
        if (!any) return;
        Execute(_writer, string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayerLevelsUpsert, "level_stage"));
        Execute(_writer, string.Format(System.Globalization.CultureInfo.InvariantCulture, PlayerDaysUpsert, "level_stage"));
        Execute(_writer, "DELETE FROM level_stage");
    }
}

using System.Data.Common;
using Updraft.Services.Studio;

namespace Updraft.Studio.Dashboard;

/// <summary>
/// The dashboard's questions, each one SQL statement over the store's events (DuckDB counts; the
/// service only reads the totals back). Days are UTC days of the client's time.
/// </summary>
public sealed class DashboardQueries(DbConnection connection, Func<DbConnection>? openSide = null)
{
    readonly Lock timing = new();

    /// <summary>
    /// Runs a statement that does not depend on the others on a connection of its own, when the caller
    /// gave a way to open one; otherwise in turn on the page's connection.
    /// </summary>
    Task Side(Action<DbConnection> work)
    {
        if (openSide is null)
        {
            work(connection);
            return Task.CompletedTask;
        }
        return Task.Run(() =>
        {
            using var side = openSide();
            work(side);
        });
    }

    /// <summary>How long each statement took, in order: the pages send it as a Server-Timing header.</summary>
    public List<(string Name, double Milliseconds)> Timings { get; } = [];

    DbDataReader Timed(DbCommand command, string name)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var reader = command.ExecuteReader();
        lock (timing) Timings.Add((name, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds));
        return reader;
    }

    object? TimedScalar(DbCommand command, string name)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var value = command.ExecuteScalar();
        lock (timing) Timings.Add((name, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds));
        return value;
    }

    /// <summary>Below this many exposed players in a variant no result is shown: the normal approximation needs them.</summary>
    public const int MinimumPerVariant = 100;

    /// <summary>Above this share of players seen in two variants of one experiment the page flags it.</summary>
    public const double SeveralVariantsFlag = 0.01;

    public const double DefaultInterstitialGap = 15;

    // The UTC day of an event from its epoch: a cast of a TIMESTAMPTZ to DATE goes through the time
    // zone library and costs four times as much over millions of rows.
    static string DayOf(string column) => $"(DATE '1970-01-01' + CAST(epoch_ms({column}) // 86400000 AS INTEGER))";

    public FilterChoices Choices()
    {
        var platforms = new List<string>();
        var versions = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = """
                SELECT 'p', platform FROM (SELECT DISTINCT platform FROM events WHERE platform IS NOT NULL)
                UNION ALL SELECT 'v', app_version FROM (SELECT DISTINCT app_version FROM events WHERE app_version IS NOT NULL)
                ORDER BY 1, 2
                """;
            using var reader = Timed(command, "choices");
            while (reader.Read()) (reader.GetString(0) == "p" ? platforms : versions).Add(reader.GetString(1));
        }
        using (var command = connection.CreateCommand())
        {
            command.CommandText = $"SELECT {DayOf("min(client_time)")}, {DayOf("max(client_time)")} FROM events";
            using var reader = Timed(command, "days");
            reader.Read();
            return new FilterChoices(platforms, versions, reader.IsDBNull(0) ? null : Day(reader, 0), reader.IsDBNull(1) ? null : Day(reader, 1));
        }
    }

    /// <summary>The experiments players were exposed to, defined or not.</summary>
    public IReadOnlyList<string> ExperimentKeys()
    {
        var keys = new List<string>();
        using var command = connection.CreateCommand();
        // The service keeps each install's first exposure per experiment: a small table, unlike the events.
        command.CommandText = "SELECT DISTINCT experiment FROM exposures ORDER BY experiment";
        using var reader = Timed(command, "experiment_keys");
        while (reader.Read()) keys.Add(reader.GetString(0));
        return keys;
    }

    public OverviewPage Overview(Filter filter)
    {
        var cohorts = new Table("cohorts", "Retention by first day", "first_day", "players", "d1_eligible", "d1_returned", "d1_rate", "d7_eligible", "d7_returned", "d7_rate");
        long e1 = 0, r1 = 0, e7 = 0, r7 = 0;
        // The cohorts read the session starts of all time: on a connection of their own, beside the rest.
        var cohortWork = Side(side =>
        {
            using (var command = side.CreateCommand())
            {
                // A player's first day is the day of their first session ever (on the platform and version
                // chosen); the cohorts are the first days inside the range. A player counts for day N only when
                // day N after their first is inside the range too, so the last days do not read as churn.
                var where = new Filter(null, null, filter.Platform, filter.AppVersion).Where(command);
                var cohort = new System.Text.StringBuilder();
                if (filter.From is { } from)
                {
                    cohort.Append(" AND first >= $cohort_from");
                    Filter.Bind(command, "cohort_from", from.ToDateTime(TimeOnly.MinValue));
                }
                var lastDay = "(SELECT max(day) FROM active)";
                if (filter.To is { } to)
                {
                    cohort.Append(" AND first <= $cohort_to");
                    Filter.Bind(command, "cohort_to", to.ToDateTime(TimeOnly.MinValue));
                    lastDay = "least(CAST($cohort_to AS DATE), (SELECT max(day) FROM active))";
                }
                command.CommandText = $"""
                    WITH active AS (SELECT DISTINCT install_id, day FROM player_days WHERE sessions > 0{where}),
                         bounds AS (SELECT {lastDay} AS last),
                         players AS (SELECT install_id, min(day) AS first,
                                            bool_or(day = first + 1) AS d1, bool_or(day = first + 7) AS d7
                                     FROM (SELECT install_id, day, min(day) OVER (PARTITION BY install_id) AS first FROM active)
                                     GROUP BY install_id)
                    SELECT first, count(*),
                           count(*) FILTER (WHERE first + 1 <= last), count(*) FILTER (WHERE first + 1 <= last AND d1),
                           count(*) FILTER (WHERE first + 7 <= last), count(*) FILTER (WHERE first + 7 <= last AND d7)
                    FROM players, bounds WHERE true{cohort} GROUP BY first ORDER BY first
                    """;
                using var reader = Timed(command, "overview_cohorts");
                while (reader.Read())
                {
                    long a = reader.GetInt64(2), b = reader.GetInt64(3), c = reader.GetInt64(4), d = reader.GetInt64(5);
                    cohorts.Add(Day(reader, 0), reader.GetInt64(1), a, b, Rate(b, a), c, d, Rate(d, c));
                    e1 += a; r1 += b; e7 += c; r7 += d;
                }
            }
        });

        var days = new Table("days", "Per day", "day", "players", "sessions", "events");
        days.Headings["players"] = "players (started a session)";
        long players = 0, sessions = 0, events = 0;
        using (var command = connection.CreateCommand())
        {
            var where = filter.Where(command);
            // A player is active on a day when they started a session on it: those come from the store's
            // table of players' days (player_days), the events per day from the events.
            var segment = new Filter(null, null, filter.Platform, filter.AppVersion).Where(command);
            var range = filter.DayRange(command, "day");
            command.CommandText = $"""
                WITH per_day AS (SELECT {DayOf("client_time")} AS day, count(*) AS events FROM events WHERE true{where} GROUP BY 1),
                     starts AS (SELECT day, count(*) FILTER (WHERE sessions > 0) AS players, sum(sessions) AS sessions
                                FROM player_days WHERE {range}{segment} GROUP BY 1)
                SELECT day, coalesce(players, 0), coalesce(sessions, 0), events FROM per_day LEFT JOIN starts USING (day) ORDER BY day
                """;
            using var reader = Timed(command, "overview_days");
            while (reader.Read())
            {
                days.Add(Day(reader, 0), reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3));
                sessions += reader.GetInt64(2);
                events += reader.GetInt64(3);
            }
        }
        using (var command = connection.CreateCommand())
        {
            var where = filter.Where(command);
            command.CommandText = $"SELECT count(DISTINCT install_id) FROM events WHERE true{where}";
            players = Convert.ToInt64(TimedScalar(command, "overview_players"));
        }

        double perMinute;
        DateTimeOffset? last;
        using (var command = connection.CreateCommand())
        {
            // "Now" is the store's receive time, so this reads the live rate whatever range is chosen.
            var where = new Filter(null, null, filter.Platform, filter.AppVersion).Where(command);
            command.CommandText = $"""
                SELECT count(*) FILTER (WHERE received_time >= now() - INTERVAL 5 MINUTE) / 5.0, max(received_time)
                FROM events WHERE true{where}
                """;
            using var reader = Timed(command, "overview_now");
            reader.Read();
            perMinute = reader.IsDBNull(0) ? 0 : Convert.ToDouble(reader.GetValue(0));
            last = reader.IsDBNull(1) ? null : Time(reader, 1);
        }
        cohortWork.GetAwaiter().GetResult();
        return new OverviewPage(filter, players, sessions, events, new Retention(e1, r1), new Retention(e7, r7), perMinute, last, days, cohorts);
    }

    public FunnelPage Funnel(Filter filter)
    {
        var levels = new Table("levels", "Level funnel", "level", "started", "completed", "lost_before_next", "median_seconds");
        levels.Headings["lost_before_next"] = "lost before the next level";
        levels.Headings["median_seconds"] = "median time to complete, first completions (s)";
        using var command = connection.CreateCommand();
        // The store keeps each player's first start and first completion of every level beside the events
        // (player_levels): a player counts for a level when that first time falls in the range, and the
        // median is that of the first completions. Lost before the next level: of the players who
        // completed it, the share who never started the next.
        var segment = new Filter(null, null, filter.Platform, filter.AppVersion).Where(command);
        var started = filter.Range(command, "first_start");
        var completed = filter.Range(command, "first_complete");
        command.CommandText = $"""
            WITH per_level AS (
                SELECT level,
                       count(*) FILTER (WHERE first_start IS NOT NULL AND {started}) AS started,
                       count(*) FILTER (WHERE first_complete IS NOT NULL AND {completed}) AS completed,
                       quantile_disc(first_seconds, 0.5) FILTER (WHERE first_complete IS NOT NULL AND {completed}) AS seconds
                FROM player_levels WHERE true{segment} GROUP BY level)
            SELECT level, started, completed,
                   CASE WHEN completed > 0 AND lead(level) OVER (ORDER BY level) = level + 1
                        THEN greatest(0, 1 - lead(started) OVER (ORDER BY level) / completed) END,
                   seconds
            FROM per_level WHERE started > 0 OR completed > 0 ORDER BY level
            """;
        using var reader = Timed(command, "funnel");
        while (reader.Read())
            levels.Add(reader.GetInt32(0), reader.GetInt64(1), reader.GetInt64(2), Nullable(reader, 3), Nullable(reader, 4));
        return new FunnelPage(filter, levels);
    }

    public AdsPage Ads(Filter filter, IReadOnlyList<Experiment> experiments)
    {
        var rows = new List<(string Variant, double Bin, long Count)>();
        var medians = new Dictionary<string, double>();
        var gapWork = Side(side =>
        {
            using (var command = side.CreateCommand())
            {
                var where = filter.Where(command);
                var whereExposure = filter.Where(command);
                Filter.Bind(command, "gap_key", "interstitial_gap");
                command.CommandText = $"""
                    WITH pairs AS (
                        SELECT install_id, session_id, lag(session_id) OVER w AS previous_session,
                               (epoch_ms(client_time) - lag(epoch_ms(client_time)) OVER w) / 1000.0 AS gap
                        FROM events WHERE name = 'ad_shown' AND (params->>'format') = 'interstitial'{where}
                        WINDOW w AS (PARTITION BY install_id ORDER BY seq)),
                     shown AS (SELECT install_id, gap FROM pairs WHERE session_id = previous_session),
                     exposed AS (
                        SELECT install_id, arg_min((params->>'variant'), client_time) AS variant
                        FROM events WHERE name = 'exposure' AND (params->>'experiment') = $gap_key{whereExposure}
                        GROUP BY install_id),
                     gaps AS (SELECT coalesce(exposed.variant, '') AS variant, gap FROM shown LEFT JOIN exposed USING (install_id) WHERE gap IS NOT NULL)
                    SELECT variant, least(floor(gap / 10) * 10, 300) AS bin, count(*), NULL FROM gaps GROUP BY 1, 2
                    UNION ALL
                    SELECT variant, NULL, count(*), median(gap) FROM gaps GROUP BY 1
                    ORDER BY 1, 2 NULLS FIRST
                    """;
                using var reader = Timed(command, "ads_gaps");
                while (reader.Read())
                {
                    var variant = reader.GetString(0);
                    if (reader.IsDBNull(1)) medians[variant] = reader.GetDouble(3);
                    else rows.Add((variant, reader.GetDouble(1), reader.GetInt64(2)));
                }
            }
        });
        var perDay = new Table("days", "Ads per player per day", "day", "players", "interstitials_per_player", "rewarded_per_player", "banners_per_player", "revenue_per_player_usd");
        using (var command = connection.CreateCommand())
        {
            // The store keeps each player's sessions and ads per day beside the events (player_days).
            var segment = new Filter(null, null, filter.Platform, filter.AppVersion).Where(command);
            var days = filter.DayRange(command, "day");
            command.CommandText = $"""
                WITH ads AS (
                    SELECT day, count(*) FILTER (WHERE sessions > 0) AS players, sum(interstitials) AS interstitials,
                           sum(rewarded) AS rewarded, sum(banners) AS banners, sum(revenue) AS revenue
                    FROM player_days WHERE {days}{segment} GROUP BY day)
                SELECT day, players, interstitials / players, rewarded / players, banners / players, revenue / players
                FROM ads WHERE players > 0 ORDER BY day
                """;
            using var reader = Timed(command, "ads_days");
            while (reader.Read())
                perDay.Add(Day(reader, 0), reader.GetInt64(1), reader.GetDouble(2), reader.GetDouble(3), reader.GetDouble(4), reader.GetDouble(5));
        }

        // The gap a player's variant set: their first exposure to the interstitial-gap experiment, its
        // variant's value; players outside it have the game's default.
        var gapExperiment = experiments.FirstOrDefault(e => e.Key == "interstitial_gap");
        var gapOf = new Dictionary<string, double>();
        if (gapExperiment is not null)
            foreach (var variant in gapExperiment.Variants)
                if (double.TryParse(variant.Value, System.Globalization.CultureInfo.InvariantCulture, out var seconds)) gapOf[variant.Name] = seconds;

        var gaps = new Table("gaps", "Gaps between interstitials", "variant", "gap_set_seconds", "gaps", "median_gap_seconds", "shorter_than_set");
        gaps.Headings["shorter_than_set"] = "share shorter than the set gap";
        var histogram = new Table("gap_histogram", "Gaps between interstitials (10 s bins)", "variant", "bin_start_seconds", "gaps");
        gapWork.GetAwaiter().GetResult();
        foreach (var variant in rows.Select(r => r.Variant).Distinct())
        {
            var set = gapOf.GetValueOrDefault(variant, DefaultInterstitialGap);
            var mine = rows.Where(r => r.Variant == variant).ToList();
            var total = mine.Sum(r => r.Count);
            var label = variant.Length == 0 ? "in no interstitial_gap variant" : variant;
            // Bins are 10 s wide, so the share below the set gap counts whole bins under it.
            var shorter = mine.Where(r => r.Bin + 10 <= set).Sum(r => r.Count);
            gaps.Add(label, set, total, medians.GetValueOrDefault(variant), total > 0 ? (double)shorter / total : null);
            foreach (var row in mine) histogram.Add(label, row.Bin, row.Count);
        }
        return new AdsPage(filter, DefaultInterstitialGap, perDay, gaps, histogram);
    }

    /// <summary>The metrics of an experiment's page, in the order shown.</summary>
    public static readonly (string Key, string Label, string Unit)[] Metrics =
    [
        ("level5_completion", "Completed level 5", "share of players"),
        ("level10_completion", "Completed level 10", "share of players"),
        ("levels_completed", "Levels completed", "completions per player"),
        ("interstitials", "Interstitials", "per player"),
        ("interstitials_per_session", "Interstitials per session", "ratio per player"),
        ("d1_retention", "D1 retention", "share of players"),
    ];

    public ExperimentPage Experiment(Filter filter, string key, Experiment? definition)
    {
        // Per variant: exposed players and, over each player's events from their first exposure on,
        // the count, sum and sum of squares of every metric; the statistics need nothing more.
        var sums = new Dictionary<string, double[]>();
        using (var command = connection.CreateCommand())
        {
            var whereExposure = filter.Where(command);
            var whereEvents = filter.Where(command, "e");
            Filter.Bind(command, "key", key);
            command.CommandText = $"""
                WITH exposures AS (
                    SELECT install_id, arg_min((params->>'variant'), client_time) AS variant, min(client_time) AS since,
                           count(DISTINCT (params->>'variant')) AS variants
                    FROM events WHERE name = 'exposure' AND (params->>'experiment') = $key{whereExposure}
                    GROUP BY install_id),
                 last AS (SELECT {DayOf("max(client_time)")} AS day FROM events e WHERE true{whereEvents}),
                 -- Only the events the metrics count, their parameters read once: the join then carries
                 -- a third of the store instead of all of it.
                 counted AS (
                    SELECT e.install_id, e.client_time, e.name,
                           CASE WHEN e.name = 'level_complete' THEN TRY_CAST((e.params->>'level') AS INTEGER) END AS level,
                           CASE WHEN e.name = 'ad_shown' THEN (e.params->>'format') END AS format
                    FROM events e WHERE e.name IN ('level_complete', 'ad_shown', 'session_start'){whereEvents}),
                 per_player AS (
                    SELECT x.install_id, x.variant, x.variants, {DayOf("x.since")} AS first,
                           count(*) FILTER (WHERE c.level = 5) > 0 AS l5,
                           count(*) FILTER (WHERE c.level = 10) > 0 AS l10,
                           count(c.level) AS levels,
                           count(*) FILTER (WHERE c.format = 'interstitial') AS inters,
                           count(*) FILTER (WHERE c.name = 'session_start') AS sessions,
                           bool_or(c.name = 'session_start' AND {DayOf("c.client_time")} = {DayOf("x.since")} + 1) AS d1
                    FROM exposures x LEFT JOIN counted c ON c.install_id = x.install_id AND c.client_time >= x.since
                    GROUP BY ALL)
                SELECT variant, count(*)::DOUBLE, (count(*) FILTER (WHERE variants > 1))::DOUBLE,
                       sum(l5::INT)::DOUBLE, sum(l10::INT)::DOUBLE,
                       sum(levels)::DOUBLE, sum(levels * levels)::DOUBLE,
                       sum(inters)::DOUBLE, sum(inters * inters)::DOUBLE,
                       sum(sessions)::DOUBLE, sum(sessions * sessions)::DOUBLE, sum(inters * sessions)::DOUBLE,
                       (count(*) FILTER (WHERE first + 1 <= (SELECT day FROM last)))::DOUBLE,
                       (count(*) FILTER (WHERE first + 1 <= (SELECT day FROM last) AND d1))::DOUBLE
                FROM per_player GROUP BY variant ORDER BY variant
                """;
            using var reader = Timed(command, "experiment");
            while (reader.Read())
            {
                var values = new double[13];
                for (var i = 0; i < 13; i++) values[i] = reader.IsDBNull(i + 1) ? 0 : reader.GetDouble(i + 1);
                sums[reader.IsDBNull(0) ? "" : reader.GetString(0)] = values;
            }
        }
        return ExperimentResult.Build(filter, key, definition, sums);
    }

    static DateOnly Day(DbDataReader reader, int i) => reader.GetValue(i) switch
    {
        DateOnly day => day,
        var other => DateOnly.FromDateTime(Convert.ToDateTime(other, System.Globalization.CultureInfo.InvariantCulture)),
    };

    static DateTimeOffset Time(DbDataReader reader, int i) => reader.GetValue(i) switch
    {
        DateTimeOffset o => o.ToUniversalTime(),
        DateTime d => new DateTimeOffset(DateTime.SpecifyKind(d, DateTimeKind.Utc)),
        var other => DateTimeOffset.Parse(other.ToString()!, System.Globalization.CultureInfo.InvariantCulture),
    };

    static double? Nullable(DbDataReader reader, int i) => reader.IsDBNull(i) ? null : Convert.ToDouble(reader.GetValue(i));

    static double? Rate(long returned, long eligible) => eligible > 0 ? (double)returned / eligible : null;
}

using System.Globalization;
using System.Text;
using System.Data.Common;

namespace Updraft.Studio.Dashboard;

/// <summary>
/// What every page is narrowed by: a range of days (client time, UTC, both ends included), a platform
/// and an app version. Values only ever reach SQL as parameters; a date that does not parse is ignored.
/// </summary>
public sealed record Filter(DateOnly? From, DateOnly? To, string? Platform, string? AppVersion)
{
    public static readonly Filter All = new(null, null, null, null);

    public static Filter Parse(Func<string, string?> query)
    {
        static DateOnly? Day(string? text) =>
            DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
        static string? Text(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();
        return new Filter(Day(query("from")), Day(query("to")), Text(query("platform")), Text(query("version")));
    }

    /// <summary>The query string that gives this filter back, for links and downloads.</summary>
    public string QueryString()
    {
        var parts = new List<string>();
        if (From is { } from) parts.Add("from=" + from.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        if (To is { } to) parts.Add("to=" + to.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        if (Platform is { } platform) parts.Add("platform=" + Uri.EscapeDataString(platform));
        if (AppVersion is { } version) parts.Add("version=" + Uri.EscapeDataString(version));
        return string.Join('&', parts);
    }

    /// <summary>
    /// The conditions on an events table (under the given alias) as fixed SQL text, each value bound to
    /// the command as a parameter.
    /// </summary>
    public string Where(DbCommand command, string alias = "")
    {
        var sql = new StringBuilder();
        var prefix = alias.Length > 0 ? alias + "." : "";
        if (From is { } from)
        {
            sql.Append(CultureInfo.InvariantCulture, $" AND {prefix}client_time >= $from_time");
            Bind(command, "from_time", new DateTimeOffset(from.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero));
        }
        if (To is { } to)
        {
            sql.Append(CultureInfo.InvariantCulture, $" AND {prefix}client_time < $to_time");
            Bind(command, "to_time", new DateTimeOffset(to.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero));
        }
        if (Platform is { } platform)
        {
            sql.Append(CultureInfo.InvariantCulture, $" AND {prefix}platform = $platform");
            Bind(command, "platform", platform);
        }
        if (AppVersion is { } version)
        {
            sql.Append(CultureInfo.InvariantCulture, $" AND {prefix}app_version = $app_version");
            Bind(command, "app_version", version);
        }
        return sql.ToString();
    }

    /// <summary>The day range on another time column of ours (a table kept beside the events), as SQL text.</summary>
    public string Range(DbCommand command, string column)
    {
        var parts = new List<string>();
        if (From is { } from)
        {
            parts.Add(column + " >= $from_time");
            Bind(command, "from_time", new DateTimeOffset(from.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero));
        }
        if (To is { } to)
        {
            parts.Add(column + " < $to_time");
            Bind(command, "to_time", new DateTimeOffset(to.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero));
        }
        return parts.Count == 0 ? "true" : string.Join(" AND ", parts);
    }

    /// <summary>The day range on a DATE column of ours, as SQL text.</summary>
    public string DayRange(DbCommand command, string column)
    {
        var parts = new List<string>();
        if (From is { } from)
        {
            parts.Add(column + " >= CAST($from_day AS DATE)");
            Bind(command, "from_day", from.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }
        if (To is { } to)
        {
            parts.Add(column + " <= CAST($to_day AS DATE)");
            Bind(command, "to_day", to.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        }
        return parts.Count == 0 ? "true" : string.Join(" AND ", parts);
    }

    /// <summary>Binds a named value once (a second filter on the same command reuses it).</summary>
    public static void Bind(DbCommand command, string name, object value)
    {
        foreach (DbParameter existing in command.Parameters)
            if (existing.ParameterName == name) return;
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}

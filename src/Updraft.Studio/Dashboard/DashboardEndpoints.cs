/*
 * Maps the dashboard's pages and answers each request from the store. Every handler goes through
 * Run, which parses the filter, opens a connection for that request, hands a DashboardQueries to
 * the handler's callback and adds the timings header. The callback builds a page model and turns
 * it into HTML, JSON or CSV, so the three formats share the same queries. Page registers these
 * routes for the fixed pages; the experiment routes are mapped by hand because their path carries
 * a key.
 */
using System.Text;
using System.Text.Json;
using System.Data.Common;
using Updraft.Services.Studio;

namespace Updraft.Studio.Dashboard;

/// <summary>
/// The dashboard's routes: every page as HTML at its path, as JSON at the path + ".json" and each of its
/// tables as CSV at the path + ".csv?table=NAME", all narrowed by the same query string.
/// </summary>
public static class DashboardEndpoints
{
    /// <summary>
    /// Copies the service's JSON settings, then adds indentation and the converter for tables,
    /// leaving the shared options unchanged.
    /// </summary>
    static readonly JsonSerializerOptions Json = new(StudioWire.Json) { WriteIndented = true, Converters = { new TableJson() } };

    /// <summary>
    /// Maps the pages behind the admin token, and the form that takes it. Open gives a read connection
    /// to the store; experiments gives the definitions in force.
    /// </summary>
    public static void MapDashboard(this IEndpointRouteBuilder app, Func<DbConnection> open, Func<IReadOnlyList<Experiment>> experiments)
    {
        // The form goes on app itself, outside the guarded group, so it can be reached without a
        // token.
        DashboardAccess.MapLogin(app);
        var routes = DashboardAccess.Guarded(app);
        Page(routes, "/", "/overview", (q, f, _) => q.Overview(f),
            (page, choices, keys) => Views.Overview(page, choices, keys), page => [page.Days, page.Cohorts], open, experiments);
        Page(routes, "/funnel", "/funnel", (q, f, _) => q.Funnel(f),
            (page, choices, keys) => Views.Funnel(page, choices, keys), page => [page.Levels], open, experiments);
        Page(routes, "/ads", "/ads", (q, f, e) => q.Ads(f, e),
            (page, choices, keys) => Views.Ads(page, choices, keys), page => [page.Days, page.Gaps, page.GapHistogram], open, experiments);

        // The definition is null when the key is not among those in force, so an experiment known
        // only from its exposures is still queried.
        ExperimentPage Experiment(DashboardQueries q, Filter f, IReadOnlyList<Experiment> e, string key) =>
            q.Experiment(f, key, e.FirstOrDefault(x => x.Key == key));
        // Routing ranks a segment with a literal suffix above a bare parameter, so
        // /experiments/x.json lands here and not in the HTML route with the key "x.json".
        routes.MapGet("/experiments/{key}.json", (string key, HttpContext http) =>
            Run(open, experiments, http, (q, f, e) => Results.Content(JsonSerializer.Serialize(Experiment(q, f, e, key), Json), "application/json")));
        routes.MapGet("/experiments/{key}.csv", (string key, HttpContext http) =>
            Run(open, experiments, http, (q, f, e) =>
            {
                var page = Experiment(q, f, e, key);
                // The first table is the one sent when the request names none.
                return Csv(http, "experiment-" + key, [page.Table, Views.SplitTable(page)]);
            }));
        routes.MapGet("/experiments/{key}", (string key, HttpContext http) =>
            Run(open, experiments, http, (q, f, e) =>
                Results.Content(Views.Experiment(Experiment(q, f, e, key), q.Choices(), Keys(q, e)), "text/html; charset=utf-8")));
    }

    /// <summary>
    /// The HTML is served at path and the data at dataPath plus a suffix. They differ for the
    /// overview, which answers at both / and /overview while its data is at /overview.json and
    /// /overview.csv.
    /// </summary>
    static void Page<T>(RouteGroupBuilder routes, string path, string dataPath,
                        Func<DashboardQueries, Filter, IReadOnlyList<Experiment>, T> build,
                        Func<T, FilterChoices, IReadOnlyList<string>, string> view, Func<T, Table[]> tables,
                        Func<DbConnection> open, Func<IReadOnlyList<Experiment>> experiments)
    {
        routes.MapGet(path, (HttpContext http) => Run(open, experiments, http, (q, f, e) =>
            Results.Content(view(build(q, f, e), q.Choices(), Keys(q, e)), "text/html; charset=utf-8")));
        // Mapping the same path twice would make requests to it ambiguous, so the second HTML
        // route is added only when the paths differ.
        if (path != dataPath)
            routes.MapGet(dataPath, (HttpContext http) => Run(open, experiments, http, (q, f, e) =>
                Results.Content(view(build(q, f, e), q.Choices(), Keys(q, e)), "text/html; charset=utf-8")));
        routes.MapGet(dataPath + ".json", (HttpContext http) => Run(open, experiments, http, (q, f, e) =>
            Results.Content(JsonSerializer.Serialize(build(q, f, e), Json), "application/json")));
        routes.MapGet(dataPath + ".csv", (HttpContext http) => Run(open, experiments, http, (q, f, e) =>
            Csv(http, dataPath.TrimStart('/'), tables(build(q, f, e)))));
    }

    /// <summary>
    /// The connection is disposed when this returns, before the framework executes the result, so
    /// answer must read all it needs and return finished content, not something that still reads
    /// from the store.
    /// </summary>
    static IResult Run(Func<DbConnection> open, Func<IReadOnlyList<Experiment>> experiments, HttpContext http,
                       Func<DashboardQueries, Filter, IReadOnlyList<Experiment>, IResult> answer)
    {
        var filter = Filter.Parse(name => http.Request.Query[name].FirstOrDefault());
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        using var connection = open();
        var opened = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // Passing open as well lets the queries run independent statements beside this connection,
        // each on one of its own.
        var queries = new DashboardQueries(connection, open);
        // The pages wait for their side statements before returning, so the timings are complete
        // here, and the header can still be set because the body is not yet being written.
        var result = answer(queries, filter, experiments());
        // What each statement cost, for a browser's developer tools and the bench.
        http.Response.Headers["Server-Timing"] = string.Join(", ",
            queries.Timings.Prepend(("open", opened)).Select(t => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{t.Item1};dur={t.Item2:0.0}")));
        return result;
    }

    /// <summary>
    /// Without ?table= the first table is sent, so tables must not be empty; an unknown name gets a
    /// 404 listing the valid ones. The page name can hold a key from the URL, so other characters
    /// in the file name become underscores: "experiment-a b" gives "experiment-a_b".
    /// </summary>
    static IResult Csv(HttpContext http, string page, Table[] tables)
    {
        var name = http.Request.Query["table"].FirstOrDefault() ?? tables[0].Name;
        var table = tables.FirstOrDefault(t => t.Name == name);
        if (table is null)
            return Results.NotFound($"no table \"{name}\" here; the tables are: {string.Join(", ", tables.Select(t => t.Name))}");
        // The file name is made of our own page and table names only.
        var file = new string($"{page}-{table.Name}.csv".Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').ToArray());
        return Results.File(Encoding.UTF8.GetBytes(table.ToCsv()), "text/csv; charset=utf-8", file);
    }

    /// <summary>
    /// Defined experiments come first in their own order, then those seen only in exposures,
    /// without repeats: a, b joined with b, c gives a, b, c.
    /// </summary>
    static IReadOnlyList<string> Keys(DashboardQueries queries, IReadOnlyList<Experiment> experiments) =>
        experiments.Select(e => e.Key).Union(queries.ExperimentKeys()).ToList();
}

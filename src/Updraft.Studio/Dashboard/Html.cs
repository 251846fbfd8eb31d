/*
 * Builds one page by appending to a single StringBuilder. The constructor writes the head,
 * navigation and filter form and leaves the main element open; the block methods then append in
 * the order they are called and return the same object for chaining. ToString adds the closing
 * tags. The path and filter given at the start are carried into the navigation, JSON and CSV
 * links, so moving between pages keeps the same selection. The static helpers turn values into
 * display text, with a dash for missing ones.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Updraft.Studio.Dashboard;

/// <summary>
/// The pages' HTML: one frame (navigation, the filter form, the style), then blocks of headline numbers,
/// charts and tables. Every text that comes from the store is encoded; the pages need no script.
/// </summary>
public sealed class Html
{
    readonly StringBuilder html = new();
    /// <summary>
    /// Compared with each navigation href to mark the current page, and used as the base of the
    /// form action and of the .json and .csv addresses.
    /// </summary>
    readonly string path;
    readonly Filter filter;

    /// <summary>
    /// Written into the page as is. The class names here must match those the methods below emit,
    /// such as "v long" in Cards, "n" in Table and the banner kinds.
    /// </summary>
    const string Style = """
        :root { font-family: system-ui, "DejaVu Sans", sans-serif; color: #1d2330; background: #f6f7f9; }
        body { margin: 0; }
        header { background: #1d2330; color: #fff; padding: 10px 16px; }
        header nav { display: flex; flex-wrap: wrap; gap: 6px 18px; align-items: baseline; }
        header a { color: #cfe3ff; text-decoration: none; }
        header a.here { color: #fff; font-weight: 600; border-bottom: 2px solid #6fb1ff; }
        header .brand { font-weight: 700; color: #fff; margin-right: 10px; }
        main { max-width: 1100px; margin: 0 auto; padding: 12px 16px 40px; }
        h1 { font-size: 1.5rem; margin: 10px 0 6px; }
        h2 { font-size: 1.15rem; margin: 26px 0 8px; }
        form.filter { display: flex; flex-wrap: wrap; gap: 8px 14px; align-items: end; background: #fff; padding: 10px 12px;
                      border: 1px solid #dde1e7; border-radius: 6px; }
        form.filter label { display: flex; flex-direction: column; font-size: .8rem; color: #555; gap: 2px; }
        form.filter input, form.filter select, form.filter button { font: inherit; padding: 4px 6px; }
        .cards { display: grid; grid-template-columns: repeat(auto-fill, minmax(160px, 1fr)); gap: 10px; margin: 14px 0; }
        .card { background: #fff; border: 1px solid #dde1e7; border-radius: 6px; padding: 10px 12px; }
        .card .v { font-size: 1.45rem; font-weight: 650; }
        .card .v.long { font-size: 1.05rem; overflow-wrap: normal; }
        .card .l { font-size: .85rem; color: #555; }
        .chart { background: #fff; border: 1px solid #dde1e7; border-radius: 6px; padding: 6px; margin: 10px 0; overflow-x: auto; }
        .chart svg { width: 100%; min-width: 600px; height: auto; display: block; }
        .scroll { overflow-x: auto; background: #fff; border: 1px solid #dde1e7; border-radius: 6px; }
        table { border-collapse: collapse; width: 100%; font-size: .9rem; }
        th, td { padding: 5px 9px; border-bottom: 1px solid #eceef2; text-align: left; white-space: nowrap; }
        th { background: #f0f2f5; font-weight: 600; }
        td.n { text-align: right; font-variant-numeric: tabular-nums; }
        .csv { font-size: .85rem; margin: 4px 0 0; }
        .banner { padding: 12px 14px; border-radius: 6px; margin: 12px 0; font-weight: 600; }
        .banner.alert { background: #fde2e1; border: 2px solid #c62828; color: #8e1b1b; }
        .banner.warning { background: #fff4d6; border: 2px solid #d89a00; color: #6b4d00; }
        .banner.info { background: #e7f0fd; border: 1px solid #6fa0e0; color: #1d3f72; font-weight: 500; }
        .note { font-size: .85rem; color: #444; max-width: 75ch; }
        .good { color: #1b7a2e; } .bad { color: #b3261e; }
        """;

    public Html(string title, string path, Filter filter, FilterChoices choices, IReadOnlyList<string> experiments)
    {
        // Both fields must be set before the calls below, because Link and FilterForm read them.
        this.path = path;
        this.filter = filter;
        html.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><link rel=\"icon\" href=\"data:,\">")
            .Append("<title>").Append(Encode(title)).Append(" · Updraft studio</title><style>").Append(Style).Append("</style></head><body>");
        html.Append("<header><nav><span class=\"brand\">Updraft studio</span>");
        Link("/", "Overview");
        Link("/funnel", "Level funnel");
        Link("/ads", "Ads");
        // The key is escaped for the address but shown plain in the text. For the link to be
        // marked as current, path has to hold the same escaped form.
        foreach (var key in experiments) Link("/experiments/" + Uri.EscapeDataString(key), "Experiment: " + key);
        html.Append("</nav></header><main><h1>").Append(Encode(title)).Append("</h1>");
        FilterForm(choices);
    }

    void Link(string href, string text)
    {
        // The first page answers to two paths, so the "/" link is also marked when path is
        // "/overview".
        var here = href == path || href == "/" && path == "/overview";
        // The address is encoded after the query is joined on, so the & between parameters is
        // valid inside the attribute.
        html.Append("<a href=\"").Append(Encode(href + Query())).Append('"').Append(here ? " class=\"here\"" : "").Append('>')
            .Append(Encode(text)).Append("</a>");
    }

    /// <summary>
    /// Gives "?platform=ios&amp;version=1.2", or an empty string when nothing is filtered, so it
    /// can be appended to a path without a check.
    /// </summary>
    string Query() => filter.QueryString() is { Length: > 0 } q ? "?" + q : "";

    /// <summary>
    /// A GET form sends its fields as the new query string, under the names Filter.Parse reads.
    /// Fields left blank arrive empty and parse to null, meaning no filter. The Clear link does the
    /// same by leaving the query out.
    /// </summary>
    void FilterForm(FilterChoices choices)
    {
        // The yyyy-MM-dd form is what a date input accepts and what Filter.Parse expects. An
        // unknown day gives an empty attribute, which sets no value or limit.
        static string Day(DateOnly? day) => day?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? "";
        html.Append("<form class=\"filter\" method=\"get\" action=\"").Append(Encode(path)).Append("\">");
        html.Append("<label>From (UTC)<input type=\"date\" name=\"from\" value=\"").Append(Day(filter.From))
            .Append("\" min=\"").Append(Day(choices.FirstDay)).Append("\" max=\"").Append(Day(choices.LastDay)).Append("\"></label>");
        html.Append("<label>To (UTC)<input type=\"date\" name=\"to\" value=\"").Append(Day(filter.To))
            .Append("\" min=\"").Append(Day(choices.FirstDay)).Append("\" max=\"").Append(Day(choices.LastDay)).Append("\"></label>");
        Select("Platform", "platform", filter.Platform, choices.Platforms);
        Select("App version", "version", filter.AppVersion, choices.Versions);
        html.Append("<button type=\"submit\">Apply</button><a href=\"").Append(Encode(path)).Append("\">Clear</a>");
        html.Append("<a href=\"").Append(Encode(JsonPath() + Query())).Append("\">JSON</a></form>");
    }

    /// <summary>
    /// "/" has no name to put a suffix on, so it becomes "/overview.json"; "/ads" becomes
    /// "/ads.json".
    /// </summary>
    string JsonPath() => (path == "/" ? "/overview" : path) + ".json";

    /// <summary>
    /// Label and name are written unencoded and are literals at both calls; the options come from
    /// the store and are encoded. The first option has an empty value, which stands for no filter.
    /// </summary>
    void Select(string label, string name, string? chosen, IReadOnlyList<string> options)
    {
        html.Append("<label>").Append(label).Append("<select name=\"").Append(name).Append("\"><option value=\"\">all</option>");
        foreach (var option in options)
            html.Append("<option").Append(option == chosen ? " selected" : "").Append(" value=\"").Append(Encode(option)).Append("\">")
                .Append(Encode(option)).Append("</option>");
        html.Append("</select></label>");
    }

    public Html Cards(params (string Value, string Label)[] cards)
    {
        html.Append("<div class=\"cards\">");
        // Values over 12 characters get the smaller type so they fit a narrow card:
        // "1,234,567,890" has 13 and is shrunk. The length is taken before encoding, so entities
        // don't count.
        foreach (var (value, label) in cards)
            html.Append(value.Length > 12 ? "<div class=\"card\"><div class=\"v long\">" : "<div class=\"card\"><div class=\"v\">").Append(Encode(value)).Append("</div><div class=\"l\">").Append(Encode(label)).Append("</div></div>");
        html.Append("</div>");
        return this;
    }

    public Html Heading(string text)
    {
        html.Append("<h2>").Append(Encode(text)).Append("</h2>");
        return this;
    }

    public Html Note(string text)
    {
        html.Append("<p class=\"note\">").Append(Encode(text)).Append("</p>");
        return this;
    }

    /// <summary>
    /// The kind is written as is into the class and data attribute, so it must be a plain word that
    /// has a rule in Style. "info" gets the quieter role "status"; other kinds are announced as
    /// alerts.
    /// </summary>
    public Html Banner(string kind, string text)
    {
        html.Append("<div class=\"banner ").Append(kind).Append("\" role=\"").Append(kind == "info" ? "status" : "alert").Append("\" data-banner=\"")
            .Append(kind).Append("\">").Append(Encode(text)).Append("</div>");
        return this;
    }

    /// <summary>A chart's SVG as ScottPlot drew it (our own output, so it goes in unencoded).</summary>
    public Html Chart(string name, string svg)
    {
        html.Append("<div class=\"chart\" data-chart=\"").Append(Encode(name)).Append("\">").Append(svg).Append("</div>");
        return this;
    }

    /// <summary>A table with a download link; cells formatted by the column's formatter, numbers right-aligned.</summary>
    public Html Table(Table table, Func<string, object?, string>? format = null)
    {
        // Without a formatter, the column name is ignored and Number decides by the cell's type.
        format ??= (_, cell) => Number(cell);
        html.Append("<div class=\"scroll\"><table data-table=\"").Append(Encode(table.Name)).Append("\"><thead><tr>");
        // A column with no heading of its own shows its name with spaces, so "lift_lower" reads
        // "lift lower".
        foreach (var column in table.Columns)
            html.Append("<th>").Append(Encode(table.Headings.GetValueOrDefault(column, column.Replace('_', ' ')))).Append("</th>");
        html.Append("</tr></thead><tbody>");
        foreach (var row in table.Rows)
        {
            html.Append("<tr>");
            for (var i = 0; i < table.Columns.Count; i++)
            {
                // Alignment follows the raw cell and not the formatted text, so a number shown as
                // a percentage still aligns right, while a null is left-aligned.
                var numeric = row[i] is double or long or int;
                html.Append(numeric ? "<td class=\"n\">" : "<td>").Append(Encode(format(table.Columns[i], row[i]))).Append("</td>");
            }
            html.Append("</tr>");
        }
        // One cell spans the full width, so an empty table keeps its header and still gets its
        // download link.
        if (table.Rows.Count == 0) html.Append("<tr><td colspan=\"").Append(table.Columns.Count).Append("\">no data in this range</td></tr>");
        html.Append("</tbody></table></div>");
        return Download(table);
    }

    /// <summary>The link that downloads a table as CSV (for a chart's data, the link alone).</summary>
    public Html Download(Table table)
    {
        // Query starts with "?", which is cut off because the table name already opened the query
        // string: "/ads.csv?table=results&platform=ios".
        var csv = (path == "/" ? "/overview" : path) + ".csv?table=" + Uri.EscapeDataString(table.Name) + (Query() is { Length: > 0 } q ? "&" + q[1..] : "");
        html.Append("<p class=\"csv\"><a download href=\"").Append(Encode(csv)).Append("\">Download ").Append(Encode(table.Title)).Append(" as CSV</a></p>");
        return this;
    }

    /// <summary>
    /// Joins into a new string and leaves the builder unchanged, so calling it twice does not close
    /// the page twice.
    /// </summary>
    public override string ToString() => html + "</main></body></html>";

    /// <summary>
    /// Quotes are encoded too, which is why the same method serves both text and double-quoted
    /// attribute values.
    /// </summary>
    public static string Encode(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// The arms run in order, so NaN and infinities are caught before the plain double arm. 1234.6
    /// gives "1,235" and 0.12345 gives "0.123"; a long is grouped in thousands, an int is not.
    /// Table is qualified in the last arm because the method of that name hides the type here.
    /// </summary>
    public static string Number(object? cell) => cell switch
    {
        null => "—",
        double d when !double.IsFinite(d) => "—",
        double d => Math.Abs(d) >= 100 ? d.ToString("N0", CultureInfo.InvariantCulture) : d.ToString("0.###", CultureInfo.InvariantCulture),
        long l => l.ToString("N0", CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        _ => Dashboard.Table.Cell(cell),
    };

    /// <summary>
    /// Takes a share and not a percentage: 0.1234 gives "12.3%". Null, NaN and infinities give a
    /// dash.
    /// </summary>
    public static string Percent(double? share, int decimals = 1) =>
        share is { } s && double.IsFinite(s) ? (s * 100).ToString("F" + decimals, CultureInfo.InvariantCulture) + "%" : "—";

    /// <summary>
    /// The sign is chosen apart from the digits, so a negative gets a true minus character: -0.052
    /// gives "−5.2%" and 0 gives "+0.0%". It has no dash for a missing value, so callers pass a
    /// finite number.
    /// </summary>
    public static string SignedPercent(double value) =>
        (value >= 0 ? "+" : "−") + Math.Abs(value * 100).ToString("F1", CultureInfo.InvariantCulture) + "%";

    /// <summary>"p = 0.0123" or "p < 0.0001", for sentences.</summary>
    public static string PIs(double p) => p < 0.0001 ? "p < 0.0001" : "p = " + PValue(p);

    /// <summary>
    /// Small values are shown as a bound, since four decimals would turn 0.00001 into "0.0000". PIs
    /// tests the same limit first, so its sentence never reads "p = &lt; 0.0001".
    /// </summary>
    public static string PValue(double? p) => p switch
    {
        null => "—",
        < 0.0001 => "< 0.0001",
        { } v => v.ToString("0.0000", CultureInfo.InvariantCulture),
    };
}

/// <summary>What the filter form offers: the platforms, versions and days present in the store.</summary>
public sealed record FilterChoices(IReadOnlyList<string> Platforms, IReadOnlyList<string> Versions, DateOnly? FirstDay, DateOnly? LastDay);

/*
 * Drives the dashboard's pages in headless Chromium and checks charts and layout, figures, banners
 * and CSV downloads. The tests share one SeededStudio, which xUnit sets up once for the class, so
 * they only read from it, and each opens pages of its own through OpenAsync. Expected figures come
 * from SQL run on the store, and the experiment verdicts are read a second time from the JSON
 * answers. Downloads go through Csv.Parse, which throws on malformed text instead of repairing it.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Playwright;

namespace Updraft.Studio.Tests.Browser;

/// <summary>
/// The dashboard in a real browser against the running service and a simulated population. Pictures of
/// every page, desktop and narrow, go to UPDRAFT_STUDIO_SHOTS when it names a folder.
/// </summary>
public class DashboardBrowserTests(SeededStudio studio) : IClassFixture<SeededStudio>
{
    /// <summary>
    /// Both theories run once per path, so a path added here needs at least one chart and at least
    /// one CSV link.
    /// </summary>
    public static TheoryData<string> Pages => new()
    {
        "/", "/funnel", "/ads", "/experiments/gameplay_variant", "/experiments/interstitial_gap",
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task Every_page_loads_clean_with_charts_that_hold_data(string path)
    {
        foreach (var (width, height, tag) in new[] { (1280, 900, "desktop"), (390, 844, "narrow") })
        {
            // A new page for each size keeps the error lists apart. OpenAsync attaches its
            // handlers before the navigation, so errors raised while loading are caught too.
            var (page, errors) = await studio.OpenAsync(width, height);
            var response = await page.GotoAsync(studio.Url + path);
            Assert.Equal(200, response!.Status);
            // The error list is read only once the network has gone quiet, so that late requests
            // and the scripts waiting on them have had time to fail.
            await page.WaitForLoadStateAsync(LoadState.NetworkIdle);
            Assert.True(errors.Count == 0, string.Join("\n", errors));

            var charts = page.Locator("[data-chart] svg");
            // Without this check a page with no chart would pass, because the loop below would
            // have nothing to go through.
            Assert.True(await charts.CountAsync() > 0, $"{path} has no chart");
            foreach (var chart in await charts.AllAsync())
            {
                var text = await chart.TextContentAsync() ?? "";
                Assert.DoesNotContain("no data", text);
                // The plotted marks, beyond the frame, ticks and labels: each chart draws a good many.
                var marks = await chart.Locator("path, rect, line, circle, polyline").CountAsync();
                Assert.True(marks > 20, $"a chart on {path} draws only {marks} marks");
                var box = await chart.BoundingBoxAsync();
                // The box is null for a chart that is not visible, and null does not match the
                // pattern, so a hidden chart fails as well as a tiny one.
                Assert.True(box is { Width: > 200, Height: > 100 }, $"a chart on {path} is {box?.Width}x{box?.Height}");
            }
            // Wide tables scroll in their own box; the page itself never runs off the window.
            var overflow = await page.EvaluateAsync<int>("document.documentElement.scrollWidth - window.innerWidth");
            Assert.True(overflow <= 0, $"{path} runs {overflow} px past a {width} px window");

            if (Environment.GetEnvironmentVariable("UPDRAFT_STUDIO_SHOTS") is { Length: > 0 } shots)
            {
                Directory.CreateDirectory(shots);
                // "/experiments/gameplay_variant" becomes "experiments-gameplay_variant"; the root
                // path would trim to an empty name, so it gets one of its own.
                var name = path == "/" ? "overview" : path.Trim('/').Replace('/', '-');
                await page.ScreenshotAsync(new() { Path = Path.Combine(shots, $"{name}-{tag}.png"), FullPage = true });
            }
            await page.CloseAsync();
        }
    }

    [Fact]
    public async Task The_funnel_shows_what_the_store_holds()
    {
        var expected = new Dictionary<int, (long Started, long Completed)>();
        using (var connection = studio.Store.OpenReadConnection())
        using (var command = connection.CreateCommand())
        {
            // Counted here the plain way, one row per player and level, independently of the page's query.
            command.CommandText = """
                SELECT level, count(*) FILTER (WHERE started), count(*) FILTER (WHERE completed)
                FROM (SELECT install_id, CAST(json_extract_string(params, '$.level') AS INTEGER) AS level,
                             bool_or(name = 'level_start') AS started, bool_or(name = 'level_complete') AS completed
                      FROM events WHERE name IN ('level_start', 'level_complete') GROUP BY ALL)
                GROUP BY level ORDER BY level
                """;
            using var reader = command.ExecuteReader();
            while (reader.Read()) expected[reader.GetInt32(0)] = (reader.GetInt64(1), reader.GetInt64(2));
        }
        // Guards the comparison below: with an empty store and an empty table every later check on
        // the rows would hold trivially.
        Assert.True(expected.Count > 5);

        var (page, _) = await studio.OpenAsync();
        await page.GotoAsync(studio.Url + "/funnel");
        var rows = await page.Locator("table[data-table=levels] tbody tr").AllAsync();
        // Equal counts catch a missing row, and the lookup by level below throws on a level the
        // store does not hold.
        Assert.Equal(expected.Count, rows.Count);
        foreach (var row in rows)
        {
            var cells = await row.Locator("td").AllInnerTextsAsync();
            var level = int.Parse(cells[0], CultureInfo.InvariantCulture);
            // The page may group digits, so "1,200" has to read as 1200. The invariant culture
            // fixes the comma as the separator whatever the machine's locale.
            Assert.Equal(expected[level].Started, long.Parse(cells[1], NumberStyles.AllowThousands, CultureInfo.InvariantCulture));
            Assert.Equal(expected[level].Completed, long.Parse(cells[2], NumberStyles.AllowThousands, CultureInfo.InvariantCulture));
        }
        // The first level's players are every player who played at all.
        Assert.Equal(expected[1].Started, expected.Values.Max(v => v.Started));
    }

    [Fact]
    public async Task A_skewed_split_raises_the_red_banner_and_a_fair_one_none()
    {
        var (page, _) = await studio.OpenAsync();
        await page.GotoAsync(studio.Url + "/experiments/interstitial_gap");
        var alert = page.Locator("[data-banner=alert]");
        Assert.Equal(1, await alert.CountAsync());
        Assert.Contains("cannot be trusted", await alert.InnerTextAsync());

        await page.GotoAsync(studio.Url + "/experiments/gameplay_variant");
        // A fair split must not raise the milder banner either, so both kinds are counted.
        Assert.Equal(0, await page.Locator("[data-banner=alert], [data-banner=warning]").CountAsync());

        // A studio's script reads the same verdicts from the JSON.
        using var http = new HttpClient();
        foreach (var (key, alerted) in new[] { ("interstitial_gap", true), ("gameplay_variant", false) })
        {
            using var json = JsonDocument.Parse(await http.GetStringAsync($"{studio.Url}/experiments/{key}.json"));
            var srm = json.RootElement.GetProperty("srm");
            Assert.Equal(alerted, srm.GetProperty("alert").GetString() == "alert");
            // Were all 1200 players exposed, an even split with 40% of one side lost would leave
            // about 600 against 360. Against 480 expected on each side that is a chi-square of 2 *
            // 120² / 480 = 60, far beyond the 0.001 limit.
            Assert.Equal(alerted, srm.GetProperty("p_value").GetDouble() < 0.001);
            foreach (var variant in json.RootElement.GetProperty("variants").EnumerateArray())
            {
                // The verdicts above mean little on a handful of players, so each variant must
                // have a real share of the population.
                Assert.True(variant.GetProperty("exposed").GetInt64() > 100);
                // The number of metrics is fixed here, so adding or dropping one in the JSON means
                // changing this line.
                Assert.Equal(6, variant.GetProperty("metrics").GetArrayLength());
            }
        }
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task Every_table_downloads_as_CSV_that_parses(string path)
    {
        var (page, _) = await studio.OpenAsync();
        await page.GotoAsync(studio.Url + path);
        var links = await page.Locator("a[download]").AllAsync();
        Assert.NotEmpty(links);
        foreach (var link in links)
        {
            // The wait is set up before the click runs, otherwise a quick download could start
            // unseen. PathAsync then returns only when the file is complete.
            var download = await page.RunAndWaitForDownloadAsync(() => link.ClickAsync());
            var file = await download.PathAsync();
            var rows = Csv.Parse(await File.ReadAllTextAsync(file));
            // The header is the first record, so two records mean at least one row of data.
            Assert.True(rows.Count >= 2, $"{download.SuggestedFilename} has no rows");
            // A comma left unquoted inside a value shows up here as a record wider than the
            // header.
            Assert.All(rows, row => Assert.Equal(rows[0].Count, row.Count));
            Assert.EndsWith(".csv", download.SuggestedFilename);
        }
    }
}

/// <summary>A strict reader of RFC 4180 CSV: quoted fields, doubled quotes, a newline ending each record.</summary>
static class Csv
{
    /// <summary>
    /// Walks the text once, with the quoted flag deciding whether commas and newlines are data or
    /// separators. The record a,"b,""c""" gives the two fields a and b,"c". Empty text gives no
    /// records, and a blank line gives a record with one empty field.
    /// </summary>
    public static List<List<string>> Parse(string text)
    {
        var rows = new List<List<string>>();
        // Finished records are stored by reference, so the loop starts a new list after each one;
        // clearing this one instead would empty the records already stored.
        var row = new List<string>();
        var field = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                // The doubled quote has to be tested before the single one, which would end the
                // field too early. The extra step of i skips the second quote of the pair.
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else field.Append(c);
            }
            else if (c == '"')
            {
                // Text already gathered means the field began unquoted, so ab"c is refused.
                if (field.Length > 0) throw new FormatException($"a quote inside an unquoted field at {i}");
                quoted = true;
            }
            else if (c == ',') { row.Add(field.ToString()); field.Clear(); }
            else if (c == '\n') { row.Add(field.ToString()); field.Clear(); rows.Add(row); row = []; }
            else if (c != '\r') field.Append(c);
        }
        if (quoted) throw new FormatException("an unclosed quote");
        // After a final newline both are empty. Text ending in a,b without one leaves a in the row
        // and b in the field, and is refused.
        if (field.Length > 0 || row.Count > 0) throw new FormatException("the last record has no newline");
        return rows;
    }
}

/*
 * Drives the studio's web pages and their JSON and CSV twins over HTTP, in two sets. The first
 * starts the service with the admin token required and follows a visitor from redirect or refusal,
 * through the login form, to a page opened by cookie or bearer header. The second posts a few
 * events to an in-process host and compares the figures served with ones worked out by hand. Each
 * test class instance owns its hosts and data folder, so stored events do not carry over between
 * tests.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Mvc.Testing;
using Updraft.Services.Studio;
using Updraft.Studio.Access;

namespace Updraft.Studio.Tests.Dashboard;

/// <summary>The dashboard behind the admin token, as when the service listens beyond this machine.</summary>
public sealed class DashboardAccessTests : IDisposable
{
    /// <summary>
    /// Lends its data folder name and experiments path to the factory below; the requests of these
    /// tests go to the factory's host.
    /// </summary>
    readonly StudioHost studio = new(settings: new() { ["Studio:RequireAdminToken"] = "true" });
    readonly WebApplicationFactory<Program> factory;

    public DashboardAccessTests()
    {
        factory = new WebApplicationFactory<Program>().WithWebHostBuilder(builder =>
        {
            // A sibling folder, so the two hosts do not share a data directory.
            builder.UseSetting("Studio:DataDir", studio.DataDir + "-pages");
            builder.UseSetting("Studio:Experiments", studio.ExperimentsPath);
            builder.UseSetting("Studio:RequireAdminToken", "true");
            builder.UseSetting("Logging:LogLevel:Default", "Warning");
        });
    }

    /// <summary>
    /// Redirects are not followed, because the tests read the status and Location of the redirect
    /// itself.
    /// </summary>
    HttpClient Client() => factory.CreateClient(new WebApplicationFactoryClientOptions { AllowAutoRedirect = false });

    /// <summary>
    /// Read from the folder of the factory's host, so call Client() first: CreateClient is what
    /// starts that host. In the login calls this holds even on one line, since C# evaluates
    /// Client() before the arguments of PostAsync.
    /// </summary>
    string Token => File.ReadAllText(Path.Combine(studio.DataDir + "-pages", StudioKeys.AdminTokenFile)).Trim();

    [Theory]
    [InlineData("/")]
    [InlineData("/funnel?platform=iOS")]
    [InlineData("/experiments/gameplay_variant")]
    public async Task A_page_without_the_token_sends_the_browser_to_the_form(string path)
    {
        using var response = await Client().GetAsync(path);
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        // The whole path with its query travels as one escaped value: "/funnel?platform=iOS"
        // becomes "/login?back=%2Ffunnel%3Fplatform%3DiOS". Unescaped, a query with several
        // filters would lose those after the first "&".
        Assert.Equal("/login?back=" + Uri.EscapeDataString(path), response.Headers.Location!.OriginalString);
    }

    /// <summary>
    /// Data addresses answer 401 instead of redirecting, so a script gets a plain failure and not a
    /// login form. The same address is then asked again with the bearer header, which shows that
    /// the token alone made the difference.
    /// </summary>
    [Theory]
    [InlineData("/overview.json")]
    [InlineData("/funnel.csv?table=levels")]
    [InlineData("/experiments/gameplay_variant.json")]
    public async Task Data_without_the_token_is_refused_and_with_it_answered(string path)
    {
        using var client = Client();
        using (var refused = await client.GetAsync(path)) Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new("Bearer", Token);
        using var answered = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answered.StatusCode);
    }

    [Fact]
    public async Task The_form_keeps_the_right_token_in_a_cookie_and_turns_a_wrong_one_away()
    {
        using var client = Client();
        // A wrong token leads back to the form with wrong=true and must set no cookie at all.
        using (var wrong = await client.PostAsync("/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = "guess", ["back"] = "/ads" })))
        {
            Assert.Equal(HttpStatusCode.Redirect, wrong.StatusCode);
            Assert.StartsWith("/login?wrong=true", wrong.Headers.Location!.OriginalString);
            Assert.False(wrong.Headers.Contains("Set-Cookie"));
        }
        using var right = await client.PostAsync("/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = Token, ["back"] = "/ads" }));
        Assert.Equal("/ads", right.Headers.Location!.OriginalString);
        var cookie = Assert.Single(right.Headers.GetValues("Set-Cookie"));
        Assert.StartsWith(StudioKeys.AdminCookie + "=", cookie);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);

        using var page = new HttpRequestMessage(HttpMethod.Get, "/ads");
        // Only the name=value part before the first semicolon goes back to the server; the rest of
        // Set-Cookie is attributes meant for the browser.
        page.Headers.Add("Cookie", cookie.Split(';')[0]);
        using var shown = await client.SendAsync(page);
        Assert.Equal(HttpStatusCode.OK, shown.StatusCode);
    }

    /// <summary>
    /// The token is right in each case, so the back address alone decides the outcome. The cases
    /// are an address without a scheme, a full one, and one with a backslash, which browsers read
    /// as a slash; each must end at "/".
    /// </summary>
    [Theory]
    [InlineData("//elsewhere.example/x")]
    [InlineData("https://elsewhere.example/")]
    [InlineData("/\\elsewhere.example")]
    public async Task The_form_goes_back_only_to_a_page_of_this_site(string back)
    {
        using var response = await Client().PostAsync("/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = Token, ["back"] = back }));
        Assert.Equal("/", response.Headers.Location!.OriginalString);
    }

    public void Dispose()
    {
        // The factory's host stops before its folder is deleted, so that it no longer has files
        // open there. The folder may not exist, because the host starts only with the first
        // client.
        factory.Dispose();
        studio.Dispose();
        if (Directory.Exists(studio.DataDir + "-pages")) Directory.Delete(studio.DataDir + "-pages", recursive: true);
    }
}

/// <summary>The pages over a few stored events, through the service in-process.</summary>
public sealed class DashboardPageTests : IDisposable
{
    readonly StudioHost studio = new();

    /// <summary>
    /// With one player exposed to each of two variants there is nothing to estimate a lift from.
    /// The JSON must then leave the "lift" property out: a null would still be found by
    /// TryGetProperty, and NaN is not valid JSON.
    /// </summary>
    [Fact]
    public async Task A_young_experiment_says_not_enough_data_and_its_JSON_holds_no_NaN()
    {
        await studio.PostAsync(StudioHost.Exposure("a", "OG"), StudioHost.Exposure("b", "NoGate"), StudioHost.Event(installId: "a"));
        var html = await studio.Client.GetStringAsync("/experiments/gameplay_variant");
        Assert.Contains("Not enough data yet", html);
        var json = await studio.Client.GetStringAsync("/experiments/gameplay_variant.json");
        Assert.DoesNotContain("NaN", json);
        using var document = JsonDocument.Parse(json);
        var nogate = document.RootElement.GetProperty("variants").EnumerateArray().Single(v => v.GetProperty("name").GetString() == "NoGate");
        Assert.Equal(1, nogate.GetProperty("exposed").GetInt64());
        Assert.All(nogate.GetProperty("metrics").EnumerateArray(), m => Assert.False(m.TryGetProperty("lift", out _)));
    }

    /// <summary>
    /// Two cases carry SQL fragments in a filter and the third carries dates that cannot be parsed.
    /// Each page must still answer 200, and the store must still count its one event, so the text
    /// neither broke a query nor ran as one.
    /// </summary>
    [Theory]
    [InlineData("platform=' OR 1=1 --")]
    [InlineData("version=1.0.0'); DROP TABLE events; --")]
    [InlineData("from=yesterday&to=2026-13-45")]
    public async Task Filters_are_values_never_SQL(string query)
    {
        await studio.PostAsync(StudioHost.Event(StudioEvents.SessionStart, "a", new()));
        foreach (var path in new[] { "/", "/funnel", "/ads", "/experiments/gameplay_variant", "/overview.json" })
        {
            using var response = await studio.Client.GetAsync(path + "?" + query);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        Assert.Equal(1, studio.Store.Counts().Events);
        // A date that does not read is no filter at all: the one event still counts.
        using var json = JsonDocument.Parse(await studio.Client.GetStringAsync("/overview.json?from=yesterday"));
        Assert.Equal(1, json.RootElement.GetProperty("events").GetInt64());
    }

    [Fact]
    public async Task A_table_that_does_not_exist_is_a_404_naming_those_that_do()
    {
        using var response = await studio.Client.GetAsync("/funnel.csv?table=secrets");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Contains("levels", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A session start at 09:00 UTC, with day counted from December 1, so day 29 is December 30 and
    /// the highest valid day is 30. Each call makes a new id, so two calls are two events and never
    /// a resend.
    /// </summary>
    static StudioEvent Session(string install, int day) =>
        new(Guid.CreateVersion7(), install, install + "-s" + day, day, new DateTimeOffset(2026, 12, 1 + day, 9, 0, 0, TimeSpan.Zero),
            StudioEvents.SessionStart, null);

    [Fact]
    public async Task Retention_counts_players_by_their_first_session_ever_and_only_days_inside_the_range()
    {
        // Days 1-3 of December (day 0 is Dec 1): "back" returns the next day, "gone" does not, "old"
        // first came before the range, "late" first comes on the range's last day.
        await studio.PostAsync(Session("back", 1), Session("back", 2), Session("gone", 1), Session("old", 0), Session("old", 1),
                               Session("old", 2), Session("late", 3));
        // Both ends of the range count, so it covers days 1 to 3. "old" has sessions on days 1 and
        // 2 but first came on day 0, which keeps it out of this cohort.
        using var ranged = JsonDocument.Parse(await studio.Client.GetStringAsync("/overview.json?from=2026-12-02&to=2026-12-04"));
        var d1 = ranged.RootElement.GetProperty("d1");
        Assert.Equal(2, d1.GetProperty("eligible").GetInt64());   // back and gone; late has no day 1 in the range
        Assert.Equal(1, d1.GetProperty("returned").GetInt64());
        // Without a range "old" counts from day 0 and returned on day 1, giving back, gone and old
        // as eligible, and back and old as returned. "late" still stays out.
        using var all = JsonDocument.Parse(await studio.Client.GetStringAsync("/overview.json"));
        Assert.Equal(3, all.RootElement.GetProperty("d1").GetProperty("eligible").GetInt64());  // old joins, from Dec 1
        Assert.Equal(2, all.RootElement.GetProperty("d1").GetProperty("returned").GetInt64());
    }

    /// <summary>
    /// An event of player "a" on December 30 at 10:minute UTC, so minute must lie in 0 to 59. Only
    /// a completion carries seconds, balls and multiplier; for other names the seconds argument is
    /// ignored.
    /// </summary>
    static StudioEvent Level(string name, int level, int minute, double seconds = 0) =>
        new(Guid.CreateVersion7(), "a", "s", minute, new DateTimeOffset(2026, 12, 30, 10, minute, 0, TimeSpan.Zero), name,
            name == StudioEvents.LevelComplete
                ? new() { ["level"] = level, ["seconds"] = seconds, ["balls"] = 10, ["multiplier"] = 2 }
                : new() { ["level"] = level });

    [Fact]
    public async Task The_funnel_table_keeps_first_times_through_resends_and_late_arrivals()
    {
        // Kept in a variable so that the second post sends the same ids again; calling Level anew
        // would make new events.
        var batch = new[] { Level(StudioEvents.LevelStart, 1, 10), Level(StudioEvents.LevelComplete, 1, 11, 30) };
        await studio.PostAsync(batch);
        await studio.PostAsync(batch);                                          // resent: nothing changes
        await studio.PostAsync(Level(StudioEvents.LevelComplete, 1, 5, 20));    // an earlier play, arriving late
        await studio.PostAsync(Level(StudioEvents.LevelComplete, 1, 40, 50));   // a replay
        using (var connection = studio.Store.OpenReadConnection())
        using (var command = connection.CreateCommand())
        {
            // Four posts must leave one row for the player and level. The completions came at
            // minutes 11, 5 and 40, so the first is 5, and the seconds kept are the 20 of that
            // play, not the 30 that arrived before it.
            command.CommandText = "SELECT count(*), min(minute(first_start)), min(minute(first_complete)), min(first_seconds) FROM player_levels";
            using var reader = command.ExecuteReader();
            reader.Read();
            Assert.Equal((1L, 10L, 5L, 20.0), (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetDouble(3)));
        }
        using var json = JsonDocument.Parse(await studio.Client.GetStringAsync("/funnel.json"));
        var row = json.RootElement.GetProperty("levels").GetProperty("rows")[0];
        Assert.Equal((1, 1, 20.0), (row.GetProperty("started").GetInt32(), row.GetProperty("completed").GetInt32(), row.GetProperty("median_seconds").GetDouble()));
        // The events are all on December 30, so a range from the 31st gives an empty rows array,
        // not a row of zeros.
        using var outside = JsonDocument.Parse(await studio.Client.GetStringAsync("/funnel.json?from=2026-12-31"));
        Assert.Equal(0, outside.RootElement.GetProperty("levels").GetProperty("rows").GetArrayLength());
    }

    /// <summary>
    /// One player, two interstitials and one banner shown, and 0.25 of revenue give 2, 1 and 0.25
    /// per player. Had the second post been counted, the figures would be 4, 2 and 0.50. The
    /// revenue event also has the interstitial format but must not count as one shown.
    /// </summary>
    [Fact]
    public async Task Ads_per_player_add_up_once_however_often_a_batch_is_sent()
    {
        StudioEvent Ad(string name, string format, int minute, double? revenue = null)
        {
            var p = new System.Text.Json.Nodes.JsonObject { ["format"] = format, ["unit"] = "u" };
            // Revenue and currency are set together, and left out altogether for the events that
            // only report an ad shown.
            if (revenue is { } r) { p["revenue"] = r; p["currency"] = "USD"; }
            return new(Guid.CreateVersion7(), "b", "s", minute, new DateTimeOffset(2026, 12, 30, 12, minute, 0, TimeSpan.Zero), name, p);
        }
        var batch = new[]
        {
            Session("b", 29), Ad(StudioEvents.AdShown, "interstitial", 1), Ad(StudioEvents.AdShown, "interstitial", 2),
            Ad(StudioEvents.AdShown, "banner", 3), Ad(StudioEvents.AdRevenue, "interstitial", 4, 0.25),
        };
        await studio.PostAsync(batch);
        await studio.PostAsync(batch);
        // Using the same date for from and to selects that whole day, hence the single row.
        using var json = JsonDocument.Parse(await studio.Client.GetStringAsync("/ads.json?from=2026-12-30&to=2026-12-30"));
        var day = Assert.Single(json.RootElement.GetProperty("days").GetProperty("rows").EnumerateArray());
        Assert.Equal(1, day.GetProperty("players").GetInt64());
        Assert.Equal(2, day.GetProperty("interstitials_per_player").GetDouble());
        Assert.Equal(1, day.GetProperty("banners_per_player").GetDouble());
        Assert.Equal(0.25, day.GetProperty("revenue_per_player_usd").GetDouble(), 9);
    }

    public void Dispose() => studio.Dispose();
}

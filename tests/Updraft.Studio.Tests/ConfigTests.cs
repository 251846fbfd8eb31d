/*
 * Exercises the config endpoint over HTTP: which variant an install is given, when the answer
 * counts as unchanged, and when an earlier exposure outweighs the bucket. Each test makes its own
 * StudioHost, so no experiments file or stored event carries over between tests. The usual path is
 * to ask for a config, post exposures, rewrite the experiments with Weights and ask again.
 * Exposures hold a player only under the seed they were stored for, which several tests rely on.
 */
using System.Net;
using System.Net.Http.Json;
using Updraft.Services.Studio;

namespace Updraft.Studio.Tests;

public class ConfigTests
{
    /// <summary>
    /// Builds an experiments file with three variants. The doubled dollar sign lets single braces
    /// stand as JSON, while double braces insert values. The running flag is spelled out because a
    /// C# bool would print as "True", which is not valid JSON.
    /// </summary>
    static string Weights(int og, int onlyGate, int noGate, string seed = "s1", bool running = true) => $$"""
        {"experiments": [{"key": "gameplay_variant", "seed": "{{seed}}", "running": {{(running ? "true" : "false")}}, "variants": [
          {"name": "OG", "value": "OG", "weight": {{og}}}, {"name": "OnlyGate", "value": "OnlyGate", "weight": {{onlyGate}}},
          {"name": "NoGate", "value": "NoGate", "weight": {{noGate}}}]}]}
        """;

    [Fact]
    public async Task An_install_gets_the_variant_its_bucket_falls_in_and_the_definitions_to_compute_it()
    {
        using var host = new StudioHost();
        var config = await host.ConfigAsync("install-7");

        var experiment = Assert.Single(config.Experiments);
        Assert.Equal(("gameplay_variant", "s1", true, 1.0), (experiment.Key, experiment.Seed, experiment.Running, experiment.Coverage));
        // Repeats the assignment from nothing but the definitions in the answer, as a client
        // without a connection would, and must reach the same variant as the service.
        var offline = new Experiment(experiment.Key, experiment.Seed, experiment.Running, experiment.Coverage, experiment.Variants).Assign("install-7")!;
        Assert.Equal(offline.Value, config.Variables["gameplay_variant"]);
        Assert.Equal(offline.Name, config.Variants["gameplay_variant"]);
    }

    [Fact]
    public async Task An_unchanged_answer_is_a_304_and_a_changed_one_a_new_etag()
    {
        using var host = new StudioHost();
        var url = $"{StudioWire.ConfigPath}?install_id=install-1";
        using var first = await host.Client.GetAsync(url);
        var etag = first.Headers.ETag!;

        using var again = new HttpRequestMessage(HttpMethod.Get, url);
        again.Headers.IfNoneMatch.Add(etag);
        using var unchanged = await host.Client.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
        Assert.Empty(await unchanged.Content.ReadAsByteArrayAsync());

        // No Restart follows the edit, so the very next request has to see the new seed.
        host.WriteExperiments(Weights(1, 1, 1, seed: "s2"));
        // A request message can be sent only once, so each call needs a new one even though the
        // URL and the ETag are the same.
        using var afterEdit = new HttpRequestMessage(HttpMethod.Get, url);
        afterEdit.Headers.IfNoneMatch.Add(etag);
        using var changed = await host.Client.SendAsync(afterEdit);
        Assert.Equal(HttpStatusCode.OK, changed.StatusCode);
        Assert.NotEqual(etag, changed.Headers.ETag);
    }

    [Fact]
    public async Task Without_an_install_id_the_answer_is_the_definitions_alone()
    {
        using var host = new StudioHost();
        var config = (await host.Client.GetFromJsonAsync<ConfigResponse>(StudioWire.ConfigPath, StudioWire.Json))!;
        Assert.Equal("gameplay_variant", Assert.Single(config.Experiments).Key);
        // With no install there is no bucket to compute, so no value is given although the
        // definitions are still sent.
        Assert.Empty(config.Variables);
    }

    [Theory]
    [InlineData("?install_id=")]
    [InlineData("?install_id=%01")]
    public async Task A_config_with_an_unusable_install_id_is_a_400(string query)
    {
        using var host = new StudioHost();
        using var response = await host.Client.GetAsync(StudioWire.ConfigPath + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // One character over the limit is the shortest length that must be refused.
        using var tooLong = await host.Client.GetAsync($"{StudioWire.ConfigPath}?install_id={new string('x', StudioLimits.MaxIdLength + 1)}");
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);
    }

    [Fact]
    public async Task An_exposed_player_keeps_the_variant_when_the_weights_change_and_the_service_restarts()
    {
        using var host = new StudioHost();
        var ids = Enumerable.Range(0, 60).Select(i => $"install-{i}").ToArray();
        var before = new Dictionary<string, string>();
        // These requests come before any exposure. The unexposed half moves later, which shows
        // that asking for a config does not by itself hold a variant.
        foreach (var id in ids) before[id] = (await host.ConfigAsync(id)).Variants["gameplay_variant"];
        // Half of them play and are exposed; the other half never see the variant.
        var exposed = ids.Where((_, i) => i % 2 == 0).ToArray();
        await host.PostAsync(exposed.Select(id => StudioHost.Exposure(id, before[id])).ToArray());

        // Weights of 0, 0 and 1 send every fresh assignment to NoGate, so a player who still gets
        // OG or OnlyGate can have it only from the stored exposure.
        host.WriteExperiments(Weights(0, 0, 1));
        host.Restart();

        foreach (var id in exposed) Assert.Equal(before[id], (await host.ConfigAsync(id)).Variants["gameplay_variant"]);
        foreach (var id in ids.Except(exposed)) Assert.Equal("NoGate", (await host.ConfigAsync(id)).Variants["gameplay_variant"]);
    }

    [Fact]
    public async Task A_new_seed_re_randomises_and_a_stopped_experiment_gives_no_value()
    {
        using var host = new StudioHost();
        var ids = Enumerable.Range(0, 200).Select(i => $"install-{i}").ToArray();
        // Everyone is reported as exposed to OG whatever their bucket says, so getting OG back for
        // all 200 shows that the exposure wins.
        var exposures = ids.Select(id => StudioHost.Exposure(id, "OG")).ToArray();
        await host.PostAsync(exposures);
        foreach (var id in ids) Assert.Equal("OG", (await host.ConfigAsync(id)).Variants["gameplay_variant"]);

        host.WriteExperiments(Weights(1, 1, 1, seed: "s2"));
        await host.PostAsync(exposures);  // sent again after the change: already stored, they hold nothing under the new seed
        var reshuffled = new List<string>();
        foreach (var id in ids) reshuffled.Add((await host.ConfigAsync(id)).Variants["gameplay_variant"]);
        // Three equal weights over 200 installs give about 67 each, so all three variants should
        // turn up. If the old exposures still held, OG would be the only one.
        Assert.Equal(3, reshuffled.Distinct().Count());

        host.WriteExperiments(Weights(1, 1, 1, seed: "s2", running: false));
        var stopped = await host.ConfigAsync(ids[0]);
        Assert.Empty(stopped.Variables);
        // The stopped experiment stays in the definitions, marked as not running, rather than
        // vanishing from the answer.
        Assert.False(Assert.Single(stopped.Experiments).Running);
    }

    [Fact]
    public async Task An_exposure_to_an_unknown_experiment_or_variant_is_stored_but_sticks_to_nothing()
    {
        using var host = new StudioHost(StudioHost.ThreeWays);
        var answer = await host.PostAsync(StudioHost.Exposure("install-1", "Purple"), StudioHost.Exposure("install-1", "OG", experiment: "menu_colour"));
        Assert.All(answer.Results, r => Assert.Equal(EventStatus.Stored, r.Status));
        // Storing an event and holding a player to a variant are separate: both events were stored
        // above, yet neither counts as an exposure.
        Assert.Equal(0, host.Store.Counts().Exposures);
    }

    [Fact]
    public async Task The_first_exposure_in_a_batch_is_the_one_that_sticks()
    {
        using var host = new StudioHost();
        // The exposure from 12:00 is sent ahead of the one from 11:00, so batch order and client
        // time disagree. Expecting OnlyGate shows that the earlier client time decides, not the
        // position in the batch.
        var later = StudioHost.Exposure("install-1", "NoGate") with { ClientTime = new DateTimeOffset(2026, 12, 30, 12, 0, 0, TimeSpan.Zero) };
        var earlier = StudioHost.Exposure("install-1", "OnlyGate") with { ClientTime = new DateTimeOffset(2026, 12, 30, 11, 0, 0, TimeSpan.Zero) };
        await host.PostAsync(later, earlier);
        Assert.Equal("OnlyGate", host.Store.FirstVariant("gameplay_variant", "s1", "install-1"));
    }

}

using System.Net;
using System.Net.Http.Headers;
using Updraft.Services.Studio;
using Updraft.Studio.Access;

namespace Updraft.Studio.Tests;

public class AccessTests
{
    [Fact]
    public async Task Beyond_this_machine_reads_need_the_admin_token_and_writes_do_not()
    {
        using var host = new StudioHost(settings: new() { ["urls"] = "http://0.0.0.0:5180" });
        using (var anonymous = await host.Client.GetAsync("/admin/counts"))
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        using (var wrong = new HttpRequestMessage(HttpMethod.Get, "/admin/counts"))
        {
            wrong.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "guess");
            Assert.Equal(HttpStatusCode.Unauthorized, (await host.Client.SendAsync(wrong)).StatusCode);
        }

        var token = File.ReadAllText(Path.Combine(host.DataDir, StudioKeys.AdminTokenFile)).Trim();
        using (var bearer = new HttpRequestMessage(HttpMethod.Get, "/admin/counts"))
        {
            bearer.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            Assert.Equal(HttpStatusCode.OK, (await host.Client.SendAsync(bearer)).StatusCode);
        }
        using (var cookie = new HttpRequestMessage(HttpMethod.Get, "/admin/counts"))
        {
            cookie.Headers.Add("Cookie", $"{StudioKeys.AdminCookie}={token}");
            Assert.Equal(HttpStatusCode.OK, (await host.Client.SendAsync(cookie)).StatusCode);
        }
        Assert.Equal(EventStatus.Stored, Assert.Single((await host.PostAsync(StudioHost.Event())).Results).Status);
    }

    [Fact]
    public async Task On_this_machine_only_reads_are_open()
    {
        using var host = new StudioHost();
        Assert.Equal(HttpStatusCode.OK, (await host.Client.GetAsync("/admin/counts")).StatusCode);
    }

    [Fact]
    public void The_admin_token_is_made_once_into_a_file_only_its_owner_reads()
    {
        using var host = new StudioHost(settings: new() { ["Studio:RequireAdminToken"] = "true" });
        var keys = host.Get<StudioKeys>();
        var path = Path.Combine(host.DataDir, StudioKeys.AdminTokenFile);
        var token = File.ReadAllText(path).Trim();
        Assert.True(token.Length >= 32);
        Assert.True(keys.IsAdminToken(token));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        host.Restart();
        Assert.Equal(token, File.ReadAllText(path).Trim());
        Assert.True(host.Get<StudioKeys>().IsAdminToken(token));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5180", true)]
    [InlineData("http://localhost:5180;http://[::1]:5180", true)]
    [InlineData("http://0.0.0.0:5180", false)]
    [InlineData("http://*:5180", false)]
    [InlineData("http://+:5180", false)]
    [InlineData("http://127.0.0.1:5180;http://192.168.1.20:5180", false)]
    public void Only_loopback_addresses_count_as_this_machine(string urls, bool loopback)
    {
        Assert.Equal(loopback, StudioOptions.OnlyLoopback(urls));
    }
}

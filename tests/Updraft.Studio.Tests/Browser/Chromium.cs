using Microsoft.Playwright;

namespace Updraft.Studio.Tests.Browser;

/// <summary>
/// The system's Chromium under Playwright (no browser download is reachable here): UPDRAFT_CHROMIUM
/// names it, else /usr/bin/chromium, else the first chromium on PATH. Playwright itself runs it without
/// the sandbox, which a root user in a container needs.
/// </summary>
static class Chromium
{
    public static string Find()
    {
        if (Environment.GetEnvironmentVariable("UPDRAFT_CHROMIUM") is { Length: > 0 } set) return set;
        if (File.Exists("/usr/bin/chromium")) return "/usr/bin/chromium";
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            foreach (var name in new[] { "chromium", "chromium-browser" })
                if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        throw new InvalidOperationException("no Chromium found: install it (apt-get install -y chromium) or set UPDRAFT_CHROMIUM");
    }

    public static async Task<(IPlaywright Playwright, IBrowser Browser)> LaunchAsync()
    {
        var playwright = await Playwright.CreateAsync();
        var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Find(), Headless = true });
        return (playwright, browser);
    }
}

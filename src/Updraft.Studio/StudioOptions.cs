/*
 * Turns configuration into one immutable record, with a fallback for each path and address left
 * empty. From does the reading; it looks for the experiments file upwards from the working folder
 * and puts data under the user's data folder. It also decides whether reads need the admin token,
 * by asking OnlyLoopback about the configured urls.
 */
namespace Updraft.Studio;

/// <summary>
/// The service's settings, read in one place from configuration: the command line (<c>--data-dir</c>,
/// <c>--experiments</c>, <c>--urls</c>), the environment and appsettings.
/// </summary>
public sealed record StudioOptions(string DataDir, string? ExperimentsPath, string Urls, bool AdminTokenRequired, string? IngestKey)
{
    public const string DefaultUrl = "http://127.0.0.1:5180";
    public const string IngestKeyVariable = "UPDRAFT_STUDIO_INGEST_KEY";

    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--data-dir"] = "Studio:DataDir",
        ["--experiments"] = "Studio:Experiments",
    };

    public static StudioOptions From(IConfiguration configuration)
    {
        var urls = configuration["urls"] is { Length: > 0 } given ? given : DefaultUrl;
        var dataDir = configuration["Studio:DataDir"] is { Length: > 0 } dir ? dir : DefaultDataDir();
        var experiments = configuration["Studio:Experiments"] is { Length: > 0 } file ? file : FindExperimentsFile();
        // A missing or unreadable value counts as false. The setting can only add the requirement:
        // false does not lift it from an address beyond loopback.
        var forced = bool.TryParse(configuration["Studio:RequireAdminToken"], out var require) && require;
        // The environment variable wins over Studio:IngestKey, and an empty one counts as unset.
        // The key is null when neither is given.
        var key = Environment.GetEnvironmentVariable(IngestKeyVariable) is { Length: > 0 } fromEnv ? fromEnv : configuration["Studio:IngestKey"];
        return new StudioOptions(Path.GetFullPath(dataDir), experiments, urls, forced || !OnlyLoopback(urls), key);
    }

    public static string DefaultDataDir()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "updraft-studio");
    }

    /// <summary>studio/experiments.json in the working folder or one above it (the repository's root).</summary>
    static string? FindExperimentsFile()
    {
        // Parent is null at the file system's root, which ends the walk; the nearest file wins.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "studio", "experiments.json");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>True when every address the service listens on is this machine's own.</summary>
    public static bool OnlyLoopback(string urls)
    {
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(url.Replace("*", "any").Replace("+", "any"), UriKind.Absolute, out var uri)) return false;
            // Uri keeps the brackets of an IPv6 host, and [::1] must become ::1 for IPAddress to
            // judge it.
            var host = uri.Host.Trim('[', ']');
            var loopback = host == "localhost" || (System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip));
            if (!loopback) return false;
        }
        return true;
    }
}

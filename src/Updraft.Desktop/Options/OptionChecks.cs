using System.CommandLine;
using System.Globalization;

namespace Updraft.Desktop.Options;

/// <summary>
/// The one place where the host's options are checked beyond their syntax: numbers that parse as
/// the user means them, finite and in range, and options that only mean something together.
/// </summary>
public static class OptionChecks
{
    /// <summary>Stops past this many seconds of game time are typos: a day of play is already far beyond any run.</summary>
    public const float MaxSeconds = 86_400f;

    /// <summary>A whole number at least 1, with a plain message for anything else.</summary>
    public static Option<int?> Count(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1) return n;
            r.AddError($"{name} must be a whole number from 1 to {int.MaxValue}, not '{text}'");
            return null;
        },
    };

    /// <summary>Seconds of game time: finite, above 0, at most <see cref="MaxSeconds"/>.</summary>
    public static Option<float?> Seconds(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s > 0 && s <= MaxSeconds) return s;
            r.AddError($"{name} must be a number of seconds above 0 and at most {MaxSeconds:0}, not '{text}'");
            return null;
        },
    };

    /// <summary>A bundle identifier longer than this is no identifier: both stores take far shorter ones.</summary>
    public const int MaxBundleIdLength = 255;

    /// <summary>Adds a check of the option's text; the check gives the problem, or null when the text is fine.</summary>
    public static T Checked<T>(this T option, Func<string, string?> check) where T : Option
    {
        option.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && check(r.Tokens[0].Value) is { } problem) r.AddError($"{option.Name} {Shown(r.Tokens[0].Value)}: {problem}");
        });
        return option;
    }

    /// <summary>The content folder to play: given, there, and a folder.</summary>
    public static string? ContentFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "needs the content folder to play";
        if (Directory.Exists(path)) return null;
        try
        {
            if (new FileInfo(path).LinkTarget != null && new FileInfo(path).ResolveLinkTarget(returnFinalTarget: true) is not { Exists: true })
                return "is a link to nothing";
        }
        catch (IOException)
        {
            return "is a link loop";
        }
        return File.Exists(path) ? "is a file, not a content folder" : "there is no such folder";
    }

    /// <summary>A file to read or write: at least a name.</summary>
    public static string? FileName(string path) => string.IsNullOrWhiteSpace(path) ? "needs a file name" : null;

    /// <summary>Where stored values live: never a device, nor inside the system's own folders.</summary>
    public static string? DataFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "needs a folder";
        return SystemPlace(path);
    }

    /// <summary>A folder a command writes its files into: made when missing, so it must be able to be one.</summary>
    public static string? OutputFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "needs a folder";
        if (SystemPlace(path) is { } problem) return problem;
        if (File.Exists(path)) return "is a file, not a folder";
        return null;
    }

    /// <summary>A path inside /proc, /sys or /dev (a device among them), which no program keeps its files in.</summary>
    static string? SystemPlace(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        var real = RealPath(path);
        foreach (var root in new[] { "/proc", "/sys", "/dev" })
        {
            if (real != root && !real.StartsWith(root + "/", StringComparison.Ordinal)) continue;
            // Shared memory is a plain folder that happens to live under /dev.
            if (root == "/dev" && (real == "/dev/shm" || real.StartsWith("/dev/shm/", StringComparison.Ordinal))) return null;
            if (root == "/dev" && File.Exists(real)) return "is not a folder (it is a device)";
            return $"is inside {root}, the system's own folder, not a place to keep files";
        }
        return null;
    }

    /// <summary>The path with every link along it followed, as far as the path exists.</summary>
    static string RealPath(string path)
    {
        var current = "/";
        foreach (var part in Path.GetFullPath(path).Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            try
            {
                if (new FileInfo(next).LinkTarget != null) next = new FileInfo(next).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? next;
            }
            catch (IOException) { }
            current = next;
        }
        return current;
    }

    /// <summary>A path as the user gave it, cut short when it is absurdly long.</summary>
    public static string Shown(string text) => text.Length == 0 ? "\"\"" : text.Length <= 80 ? text : text[..60] + $"... ({text.Length} characters)";

    /// <summary>The first problem with how the options go together, or none.</summary>
    public static string? Together(ParseResult parsed, Option<bool> headless, Option<bool> autoplay, Option<int?> levels, Option<string?> screenshot, Option<string?> bundleId, Option<string?> input, Option<string?> shots)
    {
        // The pictures of --shots are the only frames drawn, so a --screenshot among them would save a stale one.
        if (parsed.GetValue(shots) != null && parsed.GetValue(screenshot) != null) return "--shots and --screenshot both save pictures; give one of them";
        if (parsed.GetValue(bundleId) is { } id && string.IsNullOrWhiteSpace(id)) return "--bundle-id needs an identifier";
        if (parsed.GetValue(bundleId) is { Length: > MaxBundleIdLength } longId)
            return $"--bundle-id takes at most {MaxBundleIdLength} characters, not {longId.Length}";
        if (parsed.GetValue(bundleId) is { } oddId && !oddId.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
            return $"--bundle-id {Shown(oddId)}: an identifier is letters, digits, '.', '-' and '_', such as com.velmarsk.updraft";
        if (parsed.GetValue(shots) != null && parsed.GetValue(headless)) return "--shots saves what the window shows: it cannot be given with --headless";
        if (parsed.GetValue(levels) != null && !parsed.GetValue(autoplay)) return "--levels counts the built-in player's levels: give it with --autoplay";
        if (parsed.GetValue(screenshot) != null && parsed.GetValue(headless)) return "--screenshot saves what the window shows: it cannot be given with --headless";
        if (parsed.GetValue(screenshot) is { } shot && string.IsNullOrWhiteSpace(shot)) return "--screenshot needs a file name";
        if (parsed.GetValue(input) != null && parsed.GetValue(autoplay)) return "--input and --autoplay both play the game; give one of them";
        return null;
    }

}

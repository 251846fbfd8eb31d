using System.CommandLine;
using System.Globalization;
using Updraft.Desktop.LookDev;

namespace Updraft.Desktop;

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

    /// <summary>The first problem with how the options go together, or none.</summary>
    public static string? Together(ParseResult parsed, Option<bool> headless, Option<bool> autoplay, Option<int?> levels, Option<string?> screenshot, Option<string?> bundleId, Option<string?> input, Option<string?> shots)
    {
        // The pictures of --shots are the only frames drawn, so a --screenshot among them would save a stale one.
        if (parsed.GetValue(shots) != null && parsed.GetValue(screenshot) != null) return "--shots and --screenshot both save pictures; give one of them";
        if (parsed.GetValue(bundleId) is { } id && string.IsNullOrWhiteSpace(id)) return "--bundle-id needs an identifier";
        if (parsed.GetValue(levels) != null && !parsed.GetValue(autoplay)) return "--levels counts the built-in player's levels: give it with --autoplay";
        if (parsed.GetValue(screenshot) != null && parsed.GetValue(headless)) return "--screenshot saves what the window shows: it cannot be given with --headless";
        if (parsed.GetValue(screenshot) is { } shot && string.IsNullOrWhiteSpace(shot)) return "--screenshot needs a file name";
        if (parsed.GetValue(input) != null && parsed.GetValue(autoplay)) return "--input and --autoplay both play the game; give one of them";
        return null;
    }

    /// <summary>The looks asked for, or the first problem with them: names the registry knows, in a window, one SDK screen at most.</summary>
    public static string? Looks(ParseResult parsed, Option<string[]> look, Option<bool> headless, out IReadOnlyList<Look> looks)
    {
        looks = [];
        var names = parsed.GetValue(look) ?? [];
        if (names.Length == 0) return null;
        if (parsed.GetValue(headless)) return "--look is for the window: it cannot be given with --headless";
        var found = new List<Look>();
        foreach (var name in names)
        {
            if (LookDev.Looks.Find(name, out var problem) is not { } one) return problem;
            found.Add(one);
        }
        if (found.Count(l => l.Screen != null) > 1) return "--look: one SDK screen at a time";
        looks = found;
        return null;
    }
}

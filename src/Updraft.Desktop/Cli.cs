/*
 * Turns the argument array into an exit code. Run declares the options, ties the root action to
 * GameRunner and adds the tool subcommands, then parses once and works from that result. Before
 * anything is invoked it answers `--look list`, then reports the first problem found by the
 * parser, by the checks on option combinations or by LooksAsked. Only a command line that passes
 * them is invoked, inside UnexpectedFaults.Guard.
 */
using Updraft.Desktop.Options;
using System.CommandLine;
using Updraft.Desktop.LookDev;

namespace Updraft.Desktop;

/// <summary>The host's command line: play (in a window or headless), and the events / prefs tools.</summary>
public static class Cli
{
    public static int Run(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "no window: fixed 1/60 s frames, as fast as the machine goes" };
        var frames = OptionChecks.Count("--frames", "stop after N frames");
        var seconds = OptionChecks.Seconds("--seconds", "stop after S seconds of game time");
        var autoplay = new Option<bool>("--autoplay") { Description = "a built-in player plays the game" };
        var levels = OptionChecks.Count("--levels", "with --autoplay: stop after N completed levels");
        var dataDir = DataDirOption();
        var platform = new Option<string?>("--platform") { Description = "which phone platform's identifiers the build uses" };
        // Other values become parse errors, so the null arm of the platform switch in the root
        // action stands for the option not being given.
        platform.AcceptOnlyFromAmong("android", "ios");
        var bundleId = new Option<string?>("--bundle-id") { Description = "the app's bundle identifier (default: content/app.json)" };
        var screenshot = new Option<string?>("--screenshot") { Description = "(window) save the last frame as PNG before exiting" };
        var trace = new Option<bool>("--trace") { Description = "also print host trace lines" };
        var content = new Option<string?>("--content") { Description = "the content folder to play (default: the one shipped with the game)" }.Checked(OptionChecks.ContentFolder);
        var input = new Option<string?>("--input") { HelpName = "FILE", Description = "replay a script of pointer and key events (frame 0: the first frame a level scene runs)" }.Checked(OptionChecks.FileName);
        var record = new Option<string?>("--record") { HelpName = "FILE", Description = "write what the player did as such a script" }.Checked(OptionChecks.FileName);
        var shots = new Option<string?>("--shots") { Description = "(window) save the start panel, mid-track and the pit of the first level as PNGs in DIR, drawing only those frames" }.Checked(OptionChecks.OutputFolder);
        var watch = new Option<bool>("--watch") { Description = "reload the content when its files change (the level restarts)" };
        var stats = new Option<bool>("--stats") { Description = "at exit (and on SIGTERM): frames, p50/p95/p99/max frame time, frames over 2 x p50, GCs" };
        var look = new Option<string[]>("--look") { HelpName = "NAME|list", Description = "(window) a look-development stage instead of the game; list names them; may be given more than once" };
        var studio = new Option<string?>("--studio") { HelpName = "URL|off", Description = "the studio service that takes the game's events (default: content/app.json's studioUrl); off keeps them on this machine" };
        // "off" passes in any letter case, and an absent value passes as null. Other text must be
        // accepted by ParseUrl, whose explanation is carried into the error message.
        studio.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } value && !string.Equals(value, "off", StringComparison.OrdinalIgnoreCase)
                && Updraft.Services.Studio.StudioSettings.ParseUrl(value, out var problem) == null)
                r.AddError($"--studio takes an http or https address or off: {problem}");
        });

        var root = new RootCommand("Updraft: slide the fan, keep the balls flying.")
        {
            headless, frames, seconds, autoplay, levels, dataDir, platform, bundleId, screenshot, trace, content, input, record, watch, shots, studio, stats, look,
        };
        // Declared ahead of the action because the lambda captures the variable, not its present
        // value. LooksAsked fills it after parsing and before Invoke, so the game runner receives
        // the resolved looks; resolving them after Invoke would leave the list empty.
        IReadOnlyList<Look> looks = [];
        // Runs when the command line names no subcommand; each of those brings its own action. The
        // runner's result becomes the exit code that Invoke returns.
        root.SetAction(r => new GameRunner(new RunOptions
        {
            Headless = r.GetValue(headless),
            Frames = r.GetValue(frames),
            Seconds = r.GetValue(seconds),
            Autoplay = r.GetValue(autoplay),
            Levels = r.GetValue(levels),
            DataDir = r.GetValue(dataDir),
            Platform = r.GetValue(platform) switch { "ios" => Platform.IOS, "android" => Platform.Android, _ => null },
            BundleId = r.GetValue(bundleId),
            Screenshot = r.GetValue(screenshot),
            Trace = r.GetValue(trace),
            Content = r.GetValue(content),
            Watch = r.GetValue(watch),
            Shots = r.GetValue(shots),
            Input = r.GetValue(input),
            Record = r.GetValue(record),
            Stats = r.GetValue(stats),
            Looks = looks,
            Studio = r.GetValue(studio),
        }).Run());

        root.Subcommands.Add(ToolCommands.Events());
        root.Subcommands.Add(ToolCommands.Prefs());
        root.Subcommands.Add(Balance.BalanceCommand.Create(ConsoleLog.Trace));
        root.Subcommands.Add(Previews.PreviewCommand.Create());
        root.Subcommands.Add(ShotCheck.Create());
        root.Subcommands.Add(SoundsCommand.Create());
        root.Subcommands.Add(StudioCommand.Create());

        var parsed = root.Parse(args);
        // Answered before the combination checks, so `--look list --headless` prints the names
        // where LooksAsked would refuse the pair. One "list" among several names is enough, but a
        // parse error anywhere takes precedence.
        if (parsed.Errors.Count == 0 && parsed.GetValue(look) is { } lookNames && lookNames.Contains("list"))
        {
            Console.Out.WriteLine(Looks.List());
            return ExitCode.Done;
        }
        // Stops at the first problem. LooksAsked runs only when the parser and Together have
        // nothing to report; when either does, looks stays empty, which is harmless because Run
        // returns before invoking.
        var problem = parsed.Errors.Count > 0
            ? parsed.Errors[0].Message
            : OptionChecks.Together(parsed, headless, autoplay, levels, screenshot, bundleId, input, shots)
              ?? LooksAsked(parsed, look, headless, out looks);
        if (problem != null)
        {
            // Keeps the report to one line whatever the message contains: "bad value\r\n  try
            // again" becomes "bad value try again".
            var oneLine = string.Join(" ", problem.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(p => p.Trim()));
            Console.Error.WriteLine($"error: {oneLine} (see --help)");
            return ExitCode.BadArguments;
        }
        // The library's own exception handler is switched off so that an exception from an action
        // reaches Guard instead of being caught and reported inside Invoke.
        return UnexpectedFaults.Guard(() => parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false }), trace: parsed.GetValue(trace));
    }

    /// <summary>
    /// Each call builds a new option with the same name and folder check, so a command can own its
    /// instance and read its value through it.
    /// </summary>
    public static Option<string?> DataDirOption() =>
        new Option<string?>("--data-dir") { Description = "where stored preferences and the event log live" }.Checked(OptionChecks.DataFolder);

    /// <summary>The looks asked for, or the first problem with them: names the registry knows, in a window, one SDK screen at most.</summary>
    static string? LooksAsked(ParseResult parsed, Option<string[]> look, Option<bool> headless, out IReadOnlyList<Look> looks)
    {
        // Set first so that every early return leaves an empty list. The names found are handed
        // out only after all checks pass, never a partial selection.
        looks = [];
        var names = parsed.GetValue(look) ?? [];
        if (names.Length == 0) return null;
        if (parsed.GetValue(headless)) return "--look is for the window: it cannot be given with --headless";
        var found = new List<Look>();
        foreach (var name in names)
        {
            // One unknown name rejects the whole request, with the registry's own explanation as
            // the message. Accepted looks keep the order in which they were given.
            if (Looks.Find(name, out var problem) is not { } one) return problem;
            found.Add(one);
        }
        // Looks whose Screen is null are not counted, so two of those plus one with a screen pass,
        // while two with screens are refused.
        if (found.Count(l => l.Screen != null) > 1) return "--look: one SDK screen at a time";
        looks = found;
        return null;
    }
}

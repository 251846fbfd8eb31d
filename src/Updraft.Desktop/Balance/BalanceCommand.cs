/*
 * Runs the balancing report from the command line, with the same program acting as parent and
 * child. In the parent, Run checks the content, the range and the output folder, builds a list of
 * Play jobs and hands it to PlayAll, which starts one child per job through PlayInChild. Each
 * child enters by the hidden balance-run command, plays one level in LevelPlay.Run and answers
 * with a prefixed JSON line on standard output. The parent parses these into LevelRun records, and
 * BalanceReport and BalanceCharts turn them into files. The arguments PlayInChild writes must
 * therefore match the options declared in Create.
 */
using Updraft.Desktop.Options;
using System.CommandLine;
using System.Diagnostics;
using System.Text.Json;

namespace Updraft.Desktop.Balance;

/// <summary>
/// `balance`: plays every level of a range with the best, the worst and seeded random choices, in
/// child processes across the cores, and writes the report (table, CSV, Markdown, charts).
/// </summary>
public static class BalanceCommand
{
    public const string DefaultOut = "balance-report";

    /// <param name="traceLine">Where a play's trace lines go under --trace.</param>
    public static Command Create(Action<string> traceLine)
    {
        var levels = new Option<string?>("--levels") { Description = "the levels to play, e.g. 1-20 or 7 (default: all)" };
        var runs = new Option<int>("--runs") { Description = "seeded random players per level", DefaultValueFactory = _ => 3 };
        var lookRuns = new Option<int>("--look-runs")
        {
            Description = "plays of each level's best line on each side of the heap's look (shipped contacts, the engine's own); 0 leaves it out",
            DefaultValueFactory = _ => 3,
        };
        var outcomes = new Option<string?>("--outcomes")
        {
            Description = "instead of the report: play every level under each gameplay variant and write the level outcomes to this CSV (as `balance outcomes --out`)",
        };
        var outDir = new Option<string>("--out") { Description = "where the report goes", DefaultValueFactory = _ => DefaultOut }.Checked(OptionChecks.OutputFolder);
        var content = new Option<string?>("--content") { Description = "the content folder to balance" }.Checked(OptionChecks.ContentFolder);
        var cmd = new Command("balance", "the balancing report: table, CSV, Markdown, charts") { levels, runs, lookRuns, outcomes, outDir, content };
        // Giving --outcomes switches to the other command. Its default number of runs is its own,
        // so --runs is passed on only when the user typed it; Implicit is true when the value came
        // from this option's default of 3.
        cmd.SetAction(r => r.GetValue(outcomes) is { } csv
            ? OutcomesCommand.Run(r.GetValue(levels), r.GetResult(runs) is { Implicit: false } ? r.GetValue(runs) : OutcomesCommand.DefaultRuns, csv, r.GetValue(content))
            : Run(r.GetValue(levels), r.GetValue(runs), r.GetValue(lookRuns), r.GetValue(outDir)!, r.GetValue(content)));

        // The child side: one level, one strategy, one JSON line.
        var level = new Option<int>("--level") { Required = true };
        var strategy = new Option<string>("--strategy") { Required = true };
        var playContent = new Option<string?>("--content");
        // PlayInChild does not pass this, so it serves plays started by hand. Without it LevelPlay
        // gets a null trace action.
        var playTrace = new Option<bool>("--trace") { Description = "also print the gate and pickup trace lines of the play" };
        var contacts = new Option<string>("--contacts")
        {
            Description = $"ball pairs {LevelPlay.Thinned} (as shipped) or as the engine's {LevelPlay.EngineDefault}",
            DefaultValueFactory = _ => LevelPlay.Thinned,
        };
        var variant = new Option<string?>("--variant") { Description = "the gameplay variant to store for the play: " + string.Join(", ", LevelPlay.Variants) };
        var play = new Command("balance-run", "(used by balance) play one level with one strategy") { level, strategy, playContent, playTrace, contacts, variant };
        // Keeps the child command out of the help text; it can still be called by name.
        play.Hidden = true;
        play.SetAction(r => LevelPlay.Run(r.GetValue(level), r.GetValue(strategy)!, r.GetValue(playContent), r.GetValue(playTrace) ? traceLine : null,
            r.GetValue(contacts)!, r.GetValue(variant)));
        cmd.Subcommands.Add(play);
        cmd.Subcommands.Add(OutcomesCommand.Create());
        return cmd;
    }

    /// <summary>The levels of the content to play (its problems said, and null, when it does not validate).</summary>
    internal static int? CountLevels(string? contentRoot, out string root)
    {
        // Set before loading, so the caller has the root even when null is returned. It is made
        // absolute because the children receive it as their --content.
        root = Path.GetFullPath(contentRoot ?? ContentSet.Locate());
        try
        {
            return LevelCount.Of(ContentSet.Load(root, Updraft.Game.GameBoot.Assemblies)).Levels;
        }
        catch (ContentException e)
        {
            foreach (var p in e.Problems) Console.Error.WriteLine($"error: {p}");
            return null;
        }
    }

    static int Run(string? levelText, int runs, int lookRuns, string outDir, string? contentRoot)
    {
        if (CountLevels(contentRoot, out var root) is not { } count) return ExitCode.BadContent;
        // A null range fails the pattern and ends here, so first and last are known to be set
        // below. Zero is allowed for both counts and just leaves those plays out.
        if (ParseRange(levelText, count) is not var (first, last) || runs < 0 || lookRuns < 0)
        {
            // Negative counts are reported before a bad range, and --runs before --look-runs when
            // both are negative.
            Console.Error.WriteLine(runs < 0 || lookRuns < 0 ? $"error: {(runs < 0 ? "--runs" : "--look-runs")} must not be negative (see --help)"
                : $"error: --levels must be N or A-B within 1-{count} (see --help)");
            return ExitCode.BadArguments;
        }

        // The report's folder is made before an hour of play, not after it.
        try
        {
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: --out {OptionChecks.Shown(outDir)}: cannot be made ({e.Message.TrimEnd('.')}) (see --help)");
            return ExitCode.BadArguments;
        }

        // BalanceReport takes the first best and the first worst run of each level and throws
        // without them, so both must stay in this list whatever --runs says.
        var strategies = new List<string> { "best", "worst" };
        for (var i = 1; i <= runs; i++) strategies.Add($"random:{i}");
        // With the defaults each level gets 10 plays: best, worst, random:1 to random:3, and 5
        // from LookPlays.
        var jobs = Enumerable.Range(first, last - first + 1)
            .SelectMany(l => strategies.Select(s => new Play(l, s)).Concat(LookPlays(l, lookRuns))).ToList();
        var results = PlayAll(jobs, root);
        // Gives up only when every play failed with the "child" prefix that PlayInChild writes. If
        // just some failed, the report is still made and shows them as flags.
        if (results.Count(r => r.Problem?.StartsWith("child", StringComparison.Ordinal) == true) == results.Count)
        {
            Console.Error.WriteLine($"error: no level could be played: {results[0].Problem}");
            return 1;
        }

        var report = new BalanceReport(results);
        // Does nothing if the folder is still there, and makes it again if it was removed during
        // the plays.
        Directory.CreateDirectory(outDir);
        Console.Out.Write(report.Table());
        report.WriteCsv(Path.Combine(outDir, "balance.csv"));
        report.WriteMarkdown(Path.Combine(outDir, "balance.md"));
        var charts = BalanceCharts.Write(report, outDir);
        Console.Out.WriteLine($"info: report written to {Path.GetFullPath(outDir)}: balance.csv, balance.md, {string.Join(", ", charts)}");
        // Flagged levels are a warning only; the exit code stays Done.
        var flagged = report.Levels.Count(l => l.Flags.Count > 0);
        Console.Out.WriteLine(flagged == 0 ? "info: no level flagged" : $"warning: {flagged} level(s) flagged");
        return ExitCode.Done;
    }

    /// <summary>"A-B" or "N" within 1..count; all levels when not given; null when malformed.</summary>
    public static (int first, int last)? ParseRange(string? text, int count)
    {
        // Within 1-20, "3-7" gives (3, 7) and "7" gives (7, 7). "7-3", "1-99" and "1-2-3" give
        // null, and so does "-3", which splits into an empty first part.
        if (string.IsNullOrWhiteSpace(text)) return (1, count);
        var parts = text.Split('-');
        if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], out var a)) return null;
        var b = a;
        if (parts.Length == 2 && !int.TryParse(parts[1], out b)) return null;
        return a >= 1 && b >= a && b <= count ? (a, b) : null;
    }

    /// <summary>Runs the plays in child processes, a few at a time, with a progress bar on a terminal.</summary>
    /// <summary>One child's play: a level, a strategy, the contact handling, the stored gameplay variant, which repeat.</summary>
    internal readonly record struct Play(int Level, string Strategy, string Contacts = LevelPlay.Thinned, string? Variant = null, int Repeat = 0);

    /// <summary>
    /// The best line again for the heap's look: with the shipped contacts (its first play is the report's best
    /// run) and with the engine's own, <paramref name="runs"/> plays each.
    /// </summary>
    static IEnumerable<Play> LookPlays(int level, int runs)
    {
        for (var i = 0; i < runs; i++)
        {
            // Repeat 0 with the shipped contacts is already in the job list as the report's best
            // run, so it is skipped here. Three runs thus yield 2 shipped plays and 3 with the
            // engine's contacts.
            if (i > 0) yield return new Play(level, "best", Repeat: i);
            yield return new Play(level, "best", LevelPlay.EngineDefault, Repeat: i);
        }
    }

    internal static List<LevelRun> PlayAll(List<Play> jobs, string contentRoot)
    {
        // Each iteration writes only its own index, so no lock is needed and the results keep the
        // order of the jobs, whichever child ends first.
        var results = new LevelRun[jobs.Count];
        var done = 0;
        // Each child steps physics on worker threads of its own; half the cores keeps them fed.
        var parallel = Math.Clamp(Environment.ProcessorCount / 2, 1, 12);
        var progress = new ProgressBar(jobs.Count);
        // Blocks until all plays are done. With 8 processors 4 children run at once; 1 processor
        // would give 0, which the clamp raises to 1, and 32 are held to 12.
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var (level, strategy, contacts, variant, repeat) = jobs[i];
            // The child is not told which repeat it plays, so the number is added here. The report
            // needs it to tell the main best run, repeat 0, from the further ones.
            results[i] = PlayInChild(level, strategy, contentRoot, contacts, variant) with { Repeat = repeat };
            // Iterations on several threads share the counter, hence the interlocked increment.
            progress.Report(Interlocked.Increment(ref done), $"{variant} level {level} {strategy}");
        });
        progress.Finish();
        return results.ToList();
    }

    /// <summary>
    /// Plays one job in a new process and waits for it. A child that gives no usable result becomes
    /// a LevelRun with Problem set, so one failed play does not stop the rest.
    /// </summary>
    static LevelRun PlayInChild(int level, string strategy, string contentRoot, string contacts = LevelPlay.Thinned, string? variant = null)
    {
        var start = ChildStart();
        foreach (var a in new[] { "balance", "balance-run", "--level", level.ToString(), "--strategy", strategy, "--content", contentRoot, "--contacts", contacts })
            start.ArgumentList.Add(a);
        if (variant != null)
        {
            start.ArgumentList.Add("--variant");
            start.ArgumentList.Add(variant);
        }
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var child = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read below. Reading
        // them one after the other could hang both processes once the child fills the unread pipe.
        var errors = child.StandardError.ReadToEndAsync();
        string? line = null;
        // Reads until the child closes its output. Lines without the prefix are dropped, and the
        // last one with it wins.
        while (child.StandardOutput.ReadLine() is { } l)
            if (l.StartsWith(LevelPlay.Prefix, StringComparison.Ordinal)) line = l[LevelPlay.Prefix.Length..];
        child.WaitForExit();
        if (line != null && JsonSerializer.Deserialize<LevelRun>(line) is { } run) return run;
        // The reason is the first non-empty line of standard error, or the exit code when the
        // child printed nothing there.
        var why = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? $"exit code {child.ExitCode}";
        return new LevelRun { Level = level, Strategy = strategy, Contacts = contacts, Variant = variant, Problem = $"child: {why}" };
    }

    /// <summary>This same program again: its own executable, or `dotnet` with its assembly.</summary>
    static ProcessStartInfo ChildStart()
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        // Started as `dotnet app.dll`, the process path is the dotnet host, which needs the
        // assembly as its first argument. It must be added before the command's own arguments,
        // which PlayInChild appends.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BalanceCommand).Assembly.Location);
        return start;
    }
}

/*
 * Builds the `outcomes` command and carries it out. Create declares the options and hands their
 * values to Run, which checks them, lists one seeded play per variant, level and run number, and
 * passes the list to BalanceCommand.PlayAll. Plays with a problem or no completion become warnings
 * on standard error; the others go through Csv into the output file. The run number travels inside
 * the strategy name, as in "random:3", and RunOf reads it back for sorting and for the run column.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Updraft.Desktop.Balance;

/// <summary>
/// `balance outcomes`: every level played by the built-in player at a person's speed under each gameplay variant,
/// N seeded runs each, one row a play: what the studio's simulation draws level outcomes from.
/// </summary>
public static class OutcomesCommand
{
    /// <summary>
    /// The column order must match the values Csv joins for each row: seconds is LevelSeconds and
    /// balls_at_pit is Seen.BallsInPit.
    /// </summary>
    public const string Header = "variant,level,run,seconds,balls_at_pit,multiplier";
    public const string DefaultOut = "src/Updraft.Studio/data/level-outcomes.csv";
    public const int DefaultRuns = 5;

    public static Command Create()
    {
        var levels = new Option<string?>("--levels") { Description = "the levels to play, e.g. 1-20 or 7 (default: all)" };
        var runs = new Option<int>("--runs") { Description = "seeded plays per level and variant", DefaultValueFactory = _ => DefaultRuns };
        var outFile = new Option<string>("--out") { Description = "the CSV to write", DefaultValueFactory = _ => DefaultOut };
        var content = new Option<string?>("--content") { Description = "the content folder to play" };
        var cmd = new Command("outcomes", $"play every level under each gameplay variant and write {Header}") { levels, runs, outFile, content };
        cmd.SetAction(r => Run(r.GetValue(levels), r.GetValue(runs), r.GetValue(outFile)!, r.GetValue(content)));
        return cmd;
    }

    internal static int Run(string? levelText, int runs, string outFile, string? contentRoot)
    {
        if (BalanceCommand.CountLevels(contentRoot, out var root) is not { } count) return ExitCode.BadContent;
        // A null range means the text did not parse or fit, and ends in the same exit code as too
        // few runs. Both ends are inclusive, so 3-5 with 5 runs gives 3 levels x 5 runs x 3
        // variants = 45 plays.
        if (BalanceCommand.ParseRange(levelText, count) is not var (first, last) || runs < 1)
        {
            Console.Error.WriteLine(runs < 1 ? "error: --runs must be 1 or more (see --help)"
                : $"error: --levels must be N or A-B within 1-{count} (see --help)");
            return ExitCode.BadArguments;
        }
        // A run is a seeded random player: the same run number makes the same choices under every variant.
        var jobs = (from variant in LevelPlay.Variants
                    from level in Enumerable.Range(first, last - first + 1)
                    from run in Enumerable.Range(1, runs)
                    select new BalanceCommand.Play(level, $"random:{run}", Variant: variant)).ToList();
        var clock = Stopwatch.StartNew();
        var results = BalanceCommand.PlayAll(jobs, root);
        var failed = results.Where(r => r.Problem != null || !r.Completed).ToList();
        foreach (var r in failed)
            Console.Error.WriteLine($"warning: {r.Variant} level {r.Level} {r.Strategy}: {r.Problem ?? "did not complete"}");
        // With nothing to write, this returns before the file is touched, so an earlier CSV stays
        // as it was. A partial failure still writes the good rows but returns 1.
        if (failed.Count == results.Count)
        {
            Console.Error.WriteLine("error: no level could be played");
            return 1;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(outFile));
        if (folder != null) Directory.CreateDirectory(folder);
        File.WriteAllText(outFile, Csv(results.Except(failed)));
        Console.Out.WriteLine($"info: {results.Count - failed.Count} plays written to {Path.GetFullPath(outFile)} in {clock.Elapsed.TotalSeconds:0} s");
        return failed.Count == 0 ? ExitCode.Done : 1;
    }

    /// <summary>The file's text: the header, then one row a play, by variant, level and run.</summary>
    public static string Csv(IEnumerable<LevelRun> plays)
    {
        var sb = new StringBuilder(Header).Append('\n');
        // Variants sort in the order LevelPlay.Variants lists them, and runs sort as numbers, so
        // run 10 follows run 9. The invariant culture keeps a decimal comma from splitting the
        // seconds column.
        foreach (var r in plays.OrderBy(r => Array.IndexOf(LevelPlay.Variants, r.Variant)).ThenBy(r => r.Level).ThenBy(r => RunOf(r.Strategy)))
            sb.Append(string.Join(",", r.Variant, r.Level.ToString(CultureInfo.InvariantCulture), RunOf(r.Strategy).ToString(CultureInfo.InvariantCulture),
                r.LevelSeconds.ToString("0.00", CultureInfo.InvariantCulture), r.Seen.BallsInPit.ToString(CultureInfo.InvariantCulture),
                r.Seen.Multiplier.ToString(CultureInfo.InvariantCulture))).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// "random:12" gives 12. Without a colon IndexOf is -1, so the whole text is tried; text that
    /// is not a number gives 0.
    /// </summary>
    static int RunOf(string strategy) => int.TryParse(strategy.AsSpan(strategy.IndexOf(':') + 1), out var run) ? run : 0;
}

using System.Globalization;

namespace Updraft.Studio.Simulation;

/// <summary>One play of a level by the game's human-speed bot: how long it took and how it ended.</summary>
public readonly record struct LevelOutcome(double Seconds, int BallsAtPit, double Multiplier);

/// <summary>
/// The measured plays of every level under every gameplay variant, read from the CSV the desktop's
/// balancing command writes (variant,level,run,seconds,balls_at_pit,multiplier). A simulated player
/// draws a real play for the level and variant it is on, so a variant that plays differently in the
/// game changes the simulated funnel for that reason.
/// </summary>
public sealed class LevelOutcomes
{
    public const string DefaultPath = "src/Updraft.Studio/data/level-outcomes.csv";
    public const string Header = "variant,level,run,seconds,balls_at_pit,multiplier";

    /// <summary>The command that measures the plays again and rewrites the file.</summary>
    public const string RebuildCommand = "dotnet run --project src/Updraft.Desktop -c Release -- balance outcomes";

    readonly Dictionary<(string Variant, int Level), LevelOutcome[]> plays;
    readonly Dictionary<int, double> levelMultiplier = [];
    readonly Dictionary<int, double> levelSeconds = [];

    LevelOutcomes(Dictionary<(string, int), LevelOutcome[]> plays)
    {
        this.plays = plays;
        Levels = plays.Keys.Max(k => k.Item2);
        Variants = plays.Keys.Select(k => k.Item1).Distinct().Order(StringComparer.Ordinal).ToArray();
        foreach (var group in plays.GroupBy(p => p.Key.Item2))
        {
            var all = group.SelectMany(p => p.Value).ToArray();
            levelMultiplier[group.Key] = all.Average(o => o.Multiplier);
            levelSeconds[group.Key] = all.Average(o => o.Seconds);
        }
        MeanMultiplier = plays.Values.SelectMany(v => v).Average(o => o.Multiplier);
    }

    /// <summary>The highest level measured; later levels repeat the table, as the game repeats its scenes.</summary>
    public int Levels { get; }

    public IReadOnlyList<string> Variants { get; }

    /// <summary>The mean multiplier over every play: the model's yardstick for a good or a poor play.</summary>
    public double MeanMultiplier { get; }

    public int TableLevel(int level) => (level - 1) % Levels + 1;

    /// <summary>The mean multiplier and seconds of a level over all variants.</summary>
    public (double Multiplier, double Seconds) LevelMeans(int level) =>
        (levelMultiplier.GetValueOrDefault(TableLevel(level), MeanMultiplier), levelSeconds.GetValueOrDefault(TableLevel(level), 30));

    /// <summary>One measured play of the level under the variant (the first variant's when it has none).</summary>
    public LevelOutcome Draw(string variant, int level, System.Random random)
    {
        var key = (variant, TableLevel(level));
        if (!plays.TryGetValue(key, out var runs) && !plays.TryGetValue((Variants[0], key.Item2), out runs))
            runs = plays.Values.First();
        return runs[random.Next(runs.Length)];
    }

    /// <summary>The repository's file, looked for from the working folder up (the root or any folder in it).</summary>
    public static string? Find(string? from = null)
    {
        for (var dir = new DirectoryInfo(from ?? Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, DefaultPath);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static LevelOutcomes Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"no level outcomes at {path}; they are measured from the game by: {RebuildCommand}", path);
        return Parse(File.ReadLines(path), path);
    }

    public static LevelOutcomes Parse(IEnumerable<string> lines, string source)
    {
        var rows = new Dictionary<(string, int), List<LevelOutcome>>();
        var number = 0;
        foreach (var line in lines)
        {
            number++;
            if (number == 1)
            {
                if (line.Trim() != Header) throw new FormatException($"{source}:1: the header must be {Header}");
                continue;
            }
            if (line.Length == 0) continue;
            var cells = line.Split(',');
            if (cells.Length != 6
                || !int.TryParse(cells[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level < 1
                || !double.TryParse(cells[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds >= 0)
                || !int.TryParse(cells[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var balls)
                || !double.TryParse(cells[5], NumberStyles.Float, CultureInfo.InvariantCulture, out var multiplier))
                throw new FormatException($"{source}:{number}: expected {Header}, got \"{line}\"");
            var key = (cells[0], level);
            if (!rows.TryGetValue(key, out var list)) rows[key] = list = [];
            list.Add(new LevelOutcome(seconds, balls, multiplier));
        }
        if (rows.Count == 0) throw new FormatException($"{source}: no plays");
        return new LevelOutcomes(rows.ToDictionary(r => r.Key, r => r.Value.ToArray()));
    }
}

namespace Updraft.Services.Studio;

/// <summary>What an experiment gives one install: the variant's name and the value it sets.</summary>
public sealed record Assignment(string Key, string Variant, string Value);

/// <summary>
/// An install's values from a configuration: the variant the studio answered for this install where
/// it did (it keeps a player on the variant first exposed), otherwise the one its definitions give
/// (the same hash the studio uses), so an install is assigned offline from the last definitions kept.
/// </summary>
public static class StudioAssignments
{
    public static Experiment ToExperiment(ExperimentConfig c) => new(c.Key, c.Seed, c.Running, c.Coverage, c.Variants ?? []);

    public static IReadOnlyList<Assignment> For(ConfigResponse config, string installId)
    {
        var list = new List<Assignment>();
        foreach (var c in config.Experiments ?? [])
        {
            if (!c.Running || string.IsNullOrEmpty(c.Key)) continue;
            var variants = c.Variants ?? [];
            Variant? chosen = null;
            if (config.Variants?.GetValueOrDefault(c.Key) is { } named) chosen = variants.FirstOrDefault(v => v.Name == named);
            chosen ??= ToExperiment(c).Assign(installId);
            if (chosen == null) continue;
            var value = config.Variables?.GetValueOrDefault(c.Key) is { } answered && config.Variants?.GetValueOrDefault(c.Key) == chosen.Name ? answered : chosen.Value;
            list.Add(new Assignment(c.Key, chosen.Name, value));
        }
        return list;
    }
}

/// <summary>
/// Sends one exposure per experiment and variant the first time that variant's value is used in play
/// (analysis counts exposed players, not assigned ones). The exposures already sent come from the
/// outbox, so a later run does not send them again. <see cref="Used"/> allocates nothing: it may run in
/// any frame.
/// </summary>
public sealed class ExposureTracker(IExposureSink sink)
{
    sealed class Entry(Assignment assignment)
    {
        public readonly Assignment Assignment = assignment;
        public volatile bool Exposed;
    }

    volatile Entry[] entries = [];
    readonly Lock gate = new();

    public IReadOnlyList<Assignment> Assignments => [.. entries.Select(e => e.Assignment)];

    /// <summary>Takes the install's assignments; <paramref name="exposed"/> (experiment → variant) are those already sent.</summary>
    public void Assign(IEnumerable<Assignment> assignments, IReadOnlyDictionary<string, string>? exposed = null)
    {
        lock (gate)
        {
            var old = entries;
            entries = [.. assignments.Select(a =>
            {
                var e = new Entry(a);
                e.Exposed = exposed?.GetValueOrDefault(a.Key) == a.Variant || old.Any(o => o.Exposed && o.Assignment.Key == a.Key && o.Assignment.Variant == a.Variant);
                return e;
            })];
        }
    }

    /// <summary>The value the install's variant gives the setting <paramref name="key"/>, if an experiment covers it.</summary>
    public string? ValueFor(string key)
    {
        foreach (var e in entries)
            if (e.Assignment.Key == key) return e.Assignment.Value;
        return null;
    }

    /// <summary>
    /// The setting <paramref name="key"/> was used with <paramref name="value"/>. When that is its
    /// variant's value and no exposure was sent yet, one is sent; true then.
    /// </summary>
    public bool Used(string key, string value)
    {
        lock (gate)
        {
            foreach (var e in entries)
            {
                if (e.Exposed || !string.Equals(e.Assignment.Key, key, StringComparison.Ordinal)) continue;
                if (!string.Equals(e.Assignment.Value, value, StringComparison.Ordinal) || !sink.Recording) return false;
                e.Exposed = true;
                sink.Exposure(e.Assignment.Key, e.Assignment.Variant);
                return true;
            }
            return false;
        }
    }
}

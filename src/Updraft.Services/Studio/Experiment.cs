namespace Updraft.Services.Studio;

/// <summary>One variant of an experiment: the value it gives its A/B setting and its share.</summary>
public sealed record Variant(string Name, string Value, double Weight);

/// <summary>
/// An experiment as the studio defines it: the A/B setting it drives (its title is the key), the
/// variants with their weights, the seed the buckets come from and the share of installs it covers.
/// </summary>
public sealed record Experiment(string Key, string Seed, bool Running, double Coverage, IReadOnlyList<Variant> Variants)
{
    /// <summary>
    /// The variant a bucket falls in, or null outside every range. Variant i covers
    /// [start_i, start_i + coverage × weight_i), start_i being the sum of the weights before it (the
    /// weights normalised to 1), so raising the coverage only adds installs, it never moves one.
    /// </summary>
    public Variant? VariantAt(double bucket)
    {
        var total = 0.0;
        foreach (var variant in Variants) total += variant.Weight;
        if (total <= 0) return null;
        var start = 0.0;
        foreach (var variant in Variants)
        {
            var share = variant.Weight / total;
            if (bucket >= start && bucket < start + Coverage * share) return variant;
            start += share;
        }
        return null;
    }

    public Variant? Assign(string installId) => Running ? VariantAt(Bucketing.Bucket(Seed, installId)) : null;
}

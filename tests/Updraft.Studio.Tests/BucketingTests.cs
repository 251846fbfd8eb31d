/*
 * Checks how installs are split into variants: known bucket values, stability when coverage grows,
 * and agreement with the weights. The tests call Bucketing and Experiment directly, with no
 * service or store. The random ids come from a fixed seed, so their sequence repeats from run to
 * run.
 */
using MathNet.Numerics.Distributions;
using Updraft.Services.Studio;

namespace Updraft.Studio.Tests;

public class BucketingTests
{
    [Theory]
    [InlineData("experiment", "1", 0.4413)]
    [InlineData("holdout", "1", 0.8043)]
    public void The_published_cases_fall_in_their_published_buckets(string seed, string id, double bucket)
    {
        Assert.Equal(bucket, Bucketing.Bucket(seed, id), 4);
    }

    [Fact]
    public void Raising_the_coverage_never_moves_an_install_that_was_in()
    {
        var variants = new[] { new Variant("A", "a", 1), new Variant("B", "b", 1) };
        var half = new Experiment("k", "seed", true, 0.5, variants);
        var full = half with { Coverage = 1 };
        for (var i = 0; i < 2000; i++)
        {
            var id = i.ToString();
            var before = half.Assign(id);
            // Null means outside the experiment at half coverage. Such an install may join at full
            // coverage, so only those already in are compared.
            if (before != null) Assert.Equal(before, full.Assign(id));
        }
    }

    [Theory]
    [InlineData("s1", 1.0, new[] { 1.0, 1.0, 1.0 })]
    [InlineData("gameplay_variant-1", 1.0, new[] { 1.0, 2.0, 7.0 })]
    [InlineData("half", 0.5, new[] { 1.0, 1.0 })]
    public void Over_100000_random_ids_the_split_matches_the_weights(string seed, double coverage, double[] weights)
    {
        var variants = weights.Select((w, i) => new Variant("v" + i, "v" + i, w)).ToArray();
        var experiment = new Experiment("k", seed, true, coverage, variants);
        const int ids = 100_000;
        var counts = new double[weights.Length + 1];  // the last: not in the experiment
        var random = new System.Random(42);
        var bytes = new byte[16];
        for (var i = 0; i < ids; i++)
        {
            random.NextBytes(bytes);
            var variant = experiment.Assign(new Guid(bytes).ToString());
            counts[variant is null ? weights.Length : Array.IndexOf(variants, variant)]++;
        }

        var total = weights.Sum();
        // Weights 1, 2 and 7 at full coverage expect 10000, 20000, 70000 and 0 outside; equal
        // weights at half coverage expect 25000, 25000 and 50000 outside.
        var expected = weights.Select(w => ids * coverage * w / total).Append(ids * (1 - coverage)).ToArray();
        var chiSquare = 0.0;
        var cells = 0;
        for (var i = 0; i < counts.Length; i++)
        {
            // An expected count of zero would divide by zero below, so that cell must be exactly
            // empty and adds no degree of freedom.
            if (expected[i] == 0)
            {
                Assert.Equal(0, counts[i]);
                continue;
            }
            chiSquare += Math.Pow(counts[i] - expected[i], 2) / expected[i];
            cells++;
        }
        // The counts add up to a fixed total, which takes one degree of freedom: three filled
        // cells leave two.
        var p = 1 - ChiSquared.CDF(cells - 1, chiSquare);
        Assert.True(p > 0.001, $"chi-square {chiSquare:F1} over {cells} cells, p = {p:G3}; counts {string.Join(", ", counts)}");
    }
}

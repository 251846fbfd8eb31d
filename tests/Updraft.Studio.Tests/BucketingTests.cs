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
            if (before != null) Assert.Equal(before, full.Assign(id));
        }
    }
}

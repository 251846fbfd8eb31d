/*
 * Runs a small ingestion benchmark and checks that its figures agree with each other, with no
 * speed to reach beyond zero.
 */
using Updraft.Studio.Bench;

namespace Updraft.Studio.Tests;

public class BenchTests
{
    [Fact]
    public async Task The_ingestion_bench_stores_every_event_and_reports_both_rates()
    {
        var figures = await IngestBench.Measure(2000, 250, 2, 1);
        Assert.Equal(2000, figures.Stored);
        Assert.True(figures.ServiceEventsPerSecond > 0 && figures.BareEventsPerSecond > 0);
        Assert.InRange(figures.BatchP50Ms, 0.01, figures.BatchP99Ms);
    }
}

using Jitter2;
using Jitter2.Collision;

namespace Updraft.Bench;

/// <summary>
/// The engine's own timing of each stage of its step (narrow phase, solver, broad phase...), gathered while a
/// side is measured, so that a run shows where the step's time goes.
/// </summary>
sealed class StageSamples
{
    static readonly World.Timings[] Stages =
    [
        World.Timings.PreStep, World.Timings.NarrowPhase, World.Timings.AddArbiter, World.Timings.CheckDeactivation, World.Timings.ReorderContacts,
        World.Timings.Solve, World.Timings.RemoveArbiter, World.Timings.UpdateContacts, World.Timings.UpdateBodies,
        World.Timings.BroadPhase,
    ];

    // The broad phase's own parts: where a moved proxy's time goes in the engine's tree.
    static readonly DynamicTree.Timings[] TreeStages =
    [
        DynamicTree.Timings.PruneInvalidPairs, DynamicTree.Timings.UpdateBoundingBoxes, DynamicTree.Timings.ScanMoved,
        DynamicTree.Timings.UpdateProxies, DynamicTree.Timings.ScanOverlaps, DynamicTree.Timings.Optimize,
    ];

    readonly Samples[] samples;
    readonly Samples[] treeSamples;

    public StageSamples(int capacity)
    {
        samples = Stages.Select(_ => new Samples(capacity)).ToArray();
        treeSamples = TreeStages.Select(_ => new Samples(capacity)).ToArray();
    }

    /// <summary>Whether the next steps are counted; the other sides' turns are not.</summary>
    public bool Recording { get; set; }

    /// <summary>Counts each step of <paramref name="world"/> while recording.</summary>
    public void Watch(World world) => world.PostStep += _ =>
    {
        if (!Recording)
            return;
        var timings = world.DebugTimings;
        for (var i = 0; i < Stages.Length; i++)
            samples[i].Add(timings[(int)Stages[i]]);
        var tree = world.DynamicTree.DebugTimings;
        for (var i = 0; i < TreeStages.Length; i++)
            treeSamples[i].Add(tree[(int)TreeStages[i]]);
    };

    public IReadOnlyDictionary<string, double> Medians() =>
        Stages.Select((stage, i) => (stage.ToString(), samples[i]))
            .Concat(TreeStages.Select((stage, i) => ("BroadPhase." + stage, treeSamples[i])))
            .ToDictionary(s => s.Item1, s => s.Item2.Median());
}

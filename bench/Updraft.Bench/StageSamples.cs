using Jitter2;

namespace Updraft.Bench;

/// <summary>
/// The engine's own timing of each stage of its step (narrow phase, solver, broad phase...), gathered while a
/// side is measured, so that a run shows where the step's time goes.
/// </summary>
internal sealed class StageSamples
{
    private static readonly World.Timings[] Stages =
    [
        World.Timings.PreStep, World.Timings.NarrowPhase, World.Timings.AddArbiter, World.Timings.CheckDeactivation, World.Timings.ReorderContacts,
        World.Timings.Solve, World.Timings.RemoveArbiter, World.Timings.UpdateContacts, World.Timings.UpdateBodies,
        World.Timings.BroadPhase,
    ];

    private readonly Samples[] samples;

    public StageSamples(int capacity) => samples = Stages.Select(_ => new Samples(capacity)).ToArray();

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
    };

    public IReadOnlyDictionary<string, double> Medians() =>
        Stages.Select((stage, i) => (stage, i)).ToDictionary(s => s.stage.ToString(), s => samples[s.i].Median());
}

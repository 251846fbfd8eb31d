using Updraft.Services.Studio;

namespace Updraft.Studio.Experiments;

/// <summary>The experiments in force: one good reading of the experiments file.</summary>
public sealed class ExperimentSet(IReadOnlyList<Experiment> experiments)
{
    public static readonly ExperimentSet Empty = new([]);

    public IReadOnlyList<Experiment> All { get; } = experiments;

    public Experiment? Find(string key)
    {
        foreach (var experiment in All)
        {
            if (experiment.Key == key) return experiment;
        }
        return null;
    }
}

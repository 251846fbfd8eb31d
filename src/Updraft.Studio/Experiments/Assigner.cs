using Updraft.Services.Studio;
using Updraft.Studio.Store;

namespace Updraft.Studio.Experiments;

/// <summary>
/// Gives an install its variants. The bucket decides, except where the store holds the install's first
/// exposure to the experiment under its current seed: that variant stays, whatever the weights became
/// since or however often the service restarted. A new seed re-randomises the experiment on purpose.
/// </summary>
public sealed class Assigner(ExperimentBook book, IEventStore store)
{
    /// <summary>The definitions, and with an install id that install's values.</summary>
    public ConfigResponse ConfigFor(string? installId)
    {
        var experiments = book.Current.All;
        var configs = new List<ExperimentConfig>(experiments.Count);
        var variables = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var variants = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var experiment in experiments)
        {
            configs.Add(new ExperimentConfig(experiment.Key, experiment.Seed, experiment.Running, experiment.Coverage, experiment.Variants));
            if (installId is null || VariantFor(experiment, installId) is not { } variant) continue;
            variables[experiment.Key] = variant.Value;
            variants[experiment.Key] = variant.Name;
        }
        return new ConfigResponse(configs, variables, variants);
    }

    public Variant? VariantFor(Experiment experiment, string installId)
    {
        if (!experiment.Running) return null;
        var first = store.FirstVariant(experiment.Key, experiment.Seed, installId);
        return experiment.Variants.FirstOrDefault(v => v.Name == first) ?? experiment.Assign(installId);
    }

    /// <summary>
    /// The experiment's variant an exposure names (by name, or by the value it gave), under the
    /// definitions in force; null for an experiment or a variant the file does not hold.
    /// </summary>
    public (Experiment Experiment, Variant Variant)? Resolve(string experimentKey, string variantName)
    {
        if (book.Current.Find(experimentKey) is not { } experiment) return null;
        var variant = experiment.Variants.FirstOrDefault(v => v.Name == variantName)
            ?? experiment.Variants.FirstOrDefault(v => v.Value == variantName);
        return variant is null ? null : (experiment, variant);
    }
}

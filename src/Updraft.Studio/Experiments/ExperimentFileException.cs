namespace Updraft.Studio.Experiments;

/// <summary>An experiments file that does not read: where (a JSON path or a line) and why.</summary>
public sealed class ExperimentFileException(string place, string reason) : Exception($"{place}: {reason}")
{
    public string Place { get; } = place;
    public string Reason { get; } = reason;
}

/*
 * Keeps the measured times in arrival order; Median sorts a copy, so more can be added afterwards.
 */
namespace Updraft.Bench;

/// <summary>Milliseconds per frame of one measured quantity.</summary>
sealed class Samples(int capacity)
{
    readonly List<double> values = new(capacity);

    public void Add(double milliseconds) => values.Add(milliseconds);

    public double Median()
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToArray();
        var middle = sorted.Length / 2;
        // An even count averages the middle pair: 2, 4, 6, 9 gives 5.
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }
}

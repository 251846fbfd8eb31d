namespace Updraft.Studio.Statistics;

/// <summary>
/// Holm's step-down correction for testing several metrics at once: the smallest p is multiplied by
/// m, the next by m − 1, and so on, each kept at least as large as the one before. It controls the
/// chance of any false positive among the m at α without assuming the metrics independent.
/// </summary>
public static class Holm
{
    public static double[] Adjust(IReadOnlyList<double> pValues)
    {
        var m = pValues.Count;
        var order = Enumerable.Range(0, m).OrderBy(i => pValues[i]).ToArray();
        var adjusted = new double[m];
        var running = 0.0;
        for (var rank = 0; rank < m; rank++)
        {
            var i = order[rank];
            running = Math.Max(running, Math.Min(1, (m - rank) * pValues[i]));
            adjusted[i] = running;
        }
        return adjusted;
    }
}

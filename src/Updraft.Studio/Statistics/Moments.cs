namespace Updraft.Studio.Statistics;

/// <summary>
/// What a metric's test needs of one group: the number of players, the sum of their values and the sum
/// of the squares. The store adds these up in SQL, so no player's row has to reach the service.
/// </summary>
public readonly record struct Moments(long Count, double Sum, double SumSquares)
{
    public double Mean => Count > 0 ? Sum / Count : 0;

    /// <summary>The sample variance (n − 1 below), never negative however the sums round.</summary>
    public double Variance => Count > 1 ? Math.Max(0, (SumSquares - Sum * Sum / Count) / (Count - 1)) : 0;

    public static Moments Of(IEnumerable<double> values)
    {
        long n = 0;
        double sum = 0, squares = 0;
        foreach (var value in values)
        {
            n++;
            sum += value;
            squares += value * value;
        }
        return new Moments(n, sum, squares);
    }
}

/// <summary>
/// A per-player ratio metric's sums for one group (e.g. interstitials over sessions): the mean of X over
/// the mean of Y, each player one unit, so its variance comes from the delta method rather than from
/// treating every session as independent.
/// </summary>
public readonly record struct RatioMoments(long Count, double SumX, double SumY, double SumXX, double SumYY, double SumXY)
{
    public double Ratio => SumY != 0 ? SumX / SumY : 0;

    /// <summary>
    /// The delta method's variance of the ratio of means:
    /// (var X − 2 R cov XY + R² var Y) / (n μy²).
    /// </summary>
    public double RatioVariance
    {
        get
        {
            if (Count < 2 || SumY == 0) return 0;
            var n = (double)Count;
            var meanY = SumY / n;
            var varX = (SumXX - SumX * SumX / n) / (n - 1);
            var varY = (SumYY - SumY * SumY / n) / (n - 1);
            var cov = (SumXY - SumX * SumY / n) / (n - 1);
            var r = Ratio;
            return Math.Max(0, (varX - 2 * r * cov + r * r * varY) / (n * meanY * meanY));
        }
    }

    public static RatioMoments Of(IEnumerable<(double X, double Y)> values)
    {
        long n = 0;
        double x = 0, y = 0, xx = 0, yy = 0, xy = 0;
        foreach (var (vx, vy) in values)
        {
            n++;
            x += vx;
            y += vy;
            xx += vx * vx;
            yy += vy * vy;
            xy += vx * vy;
        }
        return new RatioMoments(n, x, y, xx, yy, xy);
    }
}

namespace Updraft.Studio.Statistics;

/// <summary>
/// Welch's unequal-variance t test between a control and a treatment, each summarised by its
/// <see cref="Moments"/>; the degrees of freedom are Welch–Satterthwaite's. It assumes players are
/// independent and that the means are close enough to normal (many players per group): the reason
/// for a minimum sample before any result is shown.
/// </summary>
public static class Welch
{
    public const double DefaultConfidence = 0.95;

    /// <summary>The difference of means, treatment − control.</summary>
    public static Comparison Difference(Moments control, Moments treatment, double confidence = DefaultConfidence)
    {
        var diff = treatment.Mean - control.Mean;
        if (control.Count < 2 || treatment.Count < 2) return Comparison.Flat(control.Mean, treatment.Mean, diff);
        var vc = control.Variance / control.Count;
        var vt = treatment.Variance / treatment.Count;
        var df = Satterthwaite(vc, control.Count - 1, vt, treatment.Count - 1);
        return Comparison.FromT(control.Mean, treatment.Mean, diff, Math.Sqrt(vc + vt), df, confidence);
    }

    /// <summary>
    /// The relative lift, treatment ÷ control − 1, with its variance by the delta method:
    /// var(T̄)/C̄² + T̄² var(C̄)/C̄⁴; its degrees of freedom come from the same two parts. The p-value is
    /// the one of this interval, so the interval leaves out 0 exactly when p is below 1 − confidence.
    /// </summary>
    public static Comparison RelativeLift(Moments control, Moments treatment, double confidence = DefaultConfidence)
    {
        if (control.Count < 2 || treatment.Count < 2 || control.Mean == 0)
            return Comparison.Flat(control.Mean, treatment.Mean, 0);
        return Relative(control.Mean, control.Variance / control.Count, control.Count - 1,
                        treatment.Mean, treatment.Variance / treatment.Count, treatment.Count - 1, confidence);
    }

    /// <summary>The relative lift of a per-player ratio metric (Σx ÷ Σy in each group), delta method twice.</summary>
    public static Comparison RelativeLift(RatioMoments control, RatioMoments treatment, double confidence = DefaultConfidence)
    {
        if (control.Count < 2 || treatment.Count < 2 || control.Ratio == 0)
            return Comparison.Flat(control.Ratio, treatment.Ratio, 0);
        return Relative(control.Ratio, control.RatioVariance, control.Count - 1,
                        treatment.Ratio, treatment.RatioVariance, treatment.Count - 1, confidence);
    }

    static Comparison Relative(double c, double varC, long dfC, double t, double varT, long dfT, double confidence)
    {
        var lift = t / c - 1;
        var partT = varT / (c * c);
        var partC = t * t * varC / (c * c * c * c);
        var df = Satterthwaite(partC, dfC, partT, dfT);
        return Comparison.FromT(c, t, lift, Math.Sqrt(partC + partT), df, confidence);
    }

    /// <summary>(a + b)² / (a²/dfA + b²/dfB), where a and b are the squared standard errors of two means.</summary>
    public static double Satterthwaite(double a, double dfA, double b, double dfB)
    {
        var denominator = a * a / dfA + b * b / dfB;
        return denominator > 0 ? (a + b) * (a + b) / denominator : double.NaN;
    }
}

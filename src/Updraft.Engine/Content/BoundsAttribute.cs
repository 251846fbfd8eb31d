using System.Globalization;

namespace Updraft.Engine.Content;

/// <summary>
/// The range an authored number must lie in. Delays, durations and counts carry one, so that a slip
/// of the keyboard (1e9 seconds, a count of two billion) is refused when content loads instead of
/// leaving the game waiting for good or out of memory.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class BoundsAttribute(double min, double max) : Attribute
{
    public double Min => min;
    public double Max => max;
    /// <summary>What the number counts, for the message: "seconds", "particles", ...</summary>
    public string Unit { get; init; } = "";

    public bool Holds(object? value) => value switch
    {
        int i => i >= min && i <= max,
        float f => f >= min && f <= max,
        double d => d >= min && d <= max,
        _ => true,
    };

    public string Problem(string authored) =>
        $"must lie in [{Text(min)}, {Text(max)}]{(Unit.Length > 0 ? " " + Unit : "")}, not {authored}";

    static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);
}

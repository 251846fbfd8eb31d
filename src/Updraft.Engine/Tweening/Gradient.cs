/*
 * Holds colour keys and looks up the blended colour for a time, clamping to the end keys outside
 * their range. Evaluate relies on the keys being in time order, which it does not check itself;
 * Validate reports keys that break this.
 */
using Updraft.Engine.Content;
using Updraft.Engine.Core;

namespace Updraft.Engine.Tweening;

/// <summary>
/// Colours over [0, 1], blended linearly between keys (alpha included).
/// Content: {"keys": [{"time": 0, "color": "#ffffff"}, {"time": 1, "color": [1, 0, 0, 1]}]}.
/// </summary>
public sealed class Gradient : IValidatedContent
{
    public GradientKey[] keys = [];

    public Gradient() { }

    public Gradient(params GradientKey[] keys) => this.keys = keys;

    public Color Evaluate(float time)
    {
        var n = keys.Length;
        if (n == 0) return Color.White;
        if (time <= keys[0].time) return keys[0].color;
        if (time >= keys[n - 1].time) return keys[n - 1].color;
        // The end checks above leave time below the last key's time, so the scan stops before
        // running off the array. Two keys at 0.5 make a hard step: 0.5 itself gives the first
        // one's colour, anything later starts from the second.
        var i = 0;
        while (keys[i + 1].time < time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        var span = b.time - a.time;
        return span <= 0f ? b.color : Color.Lerp(a.color, b.color, (time - a.time) / span);
    }

    public void Validate(ContentReport report)
    {
        if (keys.Length == 0) report.Problem("keys", "a gradient needs at least one colour");
        for (var i = 0; i < keys.Length; i++)
        {
            if (keys[i].time is < 0f or > 1f) report.Problem($"keys[{i}].time", "must lie in [0, 1]");
            if (i > 0 && keys[i].time < keys[i - 1].time) report.Problem($"keys[{i}].time", "keys must be in time order");
        }
    }
}

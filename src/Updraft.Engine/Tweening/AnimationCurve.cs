using Updraft.Engine.Content;

namespace Updraft.Engine.Tweening;

/// <summary>
/// An authored curve through keys, smooth between them (cubic Hermite with automatic tangents).
/// Content: {"keys": [{"time": 0, "value": 0}, {"time": 1, "value": 1}]}. Before the first key it
/// holds the first value, after the last key the last value.
/// </summary>
public sealed class AnimationCurve : IValidatedContent
{
    public Keyframe[] keys = [];

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public float Evaluate(float time)
    {
        var n = keys.Length;
        if (n == 0) return 0f;
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        var i = Segment(time);
        var a = keys[i];
        var b = keys[i + 1];
        var span = b.time - a.time;
        if (span <= 0f) return b.value;
        var s = (time - a.time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return h00 * a.value + h10 * span * Tangent(i) + h01 * b.value + h11 * span * Tangent(i + 1);
    }

    /// <summary>Index of the key that starts the span holding <paramref name="time"/> (keys in time order).</summary>
    int Segment(float time)
    {
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// Slope at a key: the slope between its neighbours, flat at a peak or a dip so the curve never
    /// overshoots an authored extreme; the end keys take the slope of their one span.
    /// </summary>
    float Tangent(int i)
    {
        var n = keys.Length;
        if (n < 2) return 0f;
        if (i == 0) return Slope(keys[0], keys[1]);
        if (i == n - 1) return Slope(keys[n - 2], keys[n - 1]);
        float before = keys[i].value - keys[i - 1].value, after = keys[i + 1].value - keys[i].value;
        if (before * after <= 0f) return 0f;
        return Slope(keys[i - 1], keys[i + 1]);
    }

    static float Slope(Keyframe a, Keyframe b) => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;

    public void Validate(ContentReport report)
    {
        if (keys.Length == 0) report.Problem("keys", "a curve needs at least one key");
        for (var i = 1; i < keys.Length; i++)
            if (keys[i].time <= keys[i - 1].time)
                report.Problem($"keys[{i}].time", "keys must be in increasing time order");
    }
}

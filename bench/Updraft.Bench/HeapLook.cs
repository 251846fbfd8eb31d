using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Updraft.Bench;

/// <summary>
/// What a player sees of a heap, sampled now and then on a side: balls that got out of the container, how
/// deep touching balls sink into each other, and how high the heap stands and bounces. Read from the engine's
/// bodies so that every side is measured alike.
/// </summary>
sealed class HeapLook(HeapLayout layout)
{
    readonly List<float> heights = [];
    readonly List<float> overlaps = [];
    readonly Dictionary<(int, int, int), List<JVector>> cells = [];
    long escapedSamples;
    long ballSamples;

    /// <summary>Share of ball samples whose centre was outside the container.</summary>
    public double EscapedShare => ballSamples == 0 ? 0 : escapedSamples / (double)ballSamples;

    /// <summary>Mean height of the balls above the floor, in metres.</summary>
    public double MeanHeight => heights.Count == 0 ? 0 : heights.Average();

    /// <summary>The height that 5 % of ball samples reach, in metres: the top of the bounce.</summary>
    public double TopHeight => Percentile(heights, 0.95);

    /// <summary>Mean overlap of touching balls, in millimetres.</summary>
    public double MeanOverlapMm => overlaps.Count == 0 ? 0 : overlaps.Average() * 1000;

    /// <summary>The overlap that 1 % of touching pairs exceed, in millimetres.</summary>
    public double DeepOverlapMm => Percentile(overlaps, 0.99) * 1000;

    public void Sample(World world)
    {
        var origin = JVector.Zero;
        foreach (var body in world.RigidBodies)
            if (body.MotionType == MotionType.Kinematic)
            {
                origin = body.Position;
                break;
            }
        foreach (var list in cells.Values)
            list.Clear();
        var half = layout.Side / 2 + HeapLayout.BallRadius;
        const float cell = 2 * HeapLayout.BallRadius;
        foreach (var body in world.RigidBodies)
        {
            if (body.MotionType != MotionType.Dynamic)
                continue;
            var p = body.Position - origin;
            ballSamples++;
            if (MathF.Abs(p.X) > half || MathF.Abs(p.Z) > half || p.Y < -HeapLayout.BallRadius || p.Y > HeapLayout.Height + HeapLayout.BallRadius)
                escapedSamples++;
            heights.Add(p.Y);
            var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));
            if (!cells.TryGetValue(key, out var list))
                cells[key] = list = [];
            list.Add(p);
        }
        const float reach = 2 * HeapLayout.BallRadius;
        foreach (var ((x, y, z), list) in cells)
            for (var i = 0; i < list.Count; i++)
                for (var dx = -1; dx <= 1; dx++)
                    for (var dy = -1; dy <= 1; dy++)
                        for (var dz = -1; dz <= 1; dz++)
                        {
                            if (!cells.TryGetValue((x + dx, y + dy, z + dz), out var other))
                                continue;
                            var self = other == list;
                            for (var j = self ? i + 1 : 0; j < other.Count; j++)
                            {
                                // Each pair of distinct cells once: from the lower cell key only.
                                if (!self && (x + dx, y + dy, z + dz).CompareTo((x, y, z)) < 0)
                                    continue;
                                var distance = (other[j] - list[i]).Length();
                                if (distance < reach)
                                    overlaps.Add(reach - distance);
                            }
                        }
    }

    static double Percentile(List<float> values, double share)
    {
        if (values.Count == 0)
            return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
    }
}

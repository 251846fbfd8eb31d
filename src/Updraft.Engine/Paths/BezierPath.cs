using System.Numerics;

namespace Updraft.Engine.Paths;

/// <summary>
/// A smooth curve through anchor points: one cubic Bezier segment between each two anchors, its
/// handles set automatically so the curve passes every anchor without a kink. Collinear, evenly
/// spaced anchors give a straight line at constant speed.
/// </summary>
public sealed class BezierPath
{
    readonly Vector3[] anchors;
    readonly Vector3[] handles;  // two per segment: out-handle of its start, in-handle of its end

    public bool IsClosed { get; }
    public int AnchorCount => anchors.Length;
    public int SegmentCount => IsClosed ? anchors.Length : Math.Max(0, anchors.Length - 1);
    public Vector3 GetAnchor(int i) => anchors[i];

    public BezierPath(IReadOnlyList<Vector3> points, bool closed)
    {
        if (points.Count < 2) throw new ArgumentException("a path needs at least two points", nameof(points));
        anchors = points.ToArray();
        IsClosed = closed;
        handles = new Vector3[SegmentCount * 2];
        for (var s = 0; s < SegmentCount; s++)
        {
            int a = s, b = (s + 1) % anchors.Length;
            Vector3 da = Direction(a), db = Direction(b);
            var reach = Vector3.Distance(anchors[a], anchors[b]) * HandleShare(da, db);
            handles[2 * s] = anchors[a] + da * reach;
            handles[2 * s + 1] = anchors[b] - db * reach;
        }
    }

    /// <summary>
    /// Handle length as a share of the chord: a third on a straight stretch, and what makes a
    /// circular arc when the curve turns (so anchors on a circle give a circle).
    /// </summary>
    static float HandleShare(Vector3 da, Vector3 db)
    {
        var turn = MathF.Acos(Math.Clamp(Vector3.Dot(da, db), -1f, 1f));
        return turn < 1e-3f ? 1f / 3f : 2f / 3f * MathF.Tan(turn / 4f) / MathF.Sin(turn / 2f);
    }

    /// <summary>Unit direction of the curve through an anchor: the bisector of the ways to its neighbours.</summary>
    Vector3 Direction(int i)
    {
        var n = anchors.Length;
        bool first = i == 0 && !IsClosed, last = i == n - 1 && !IsClosed;
        var p = anchors[i];
        var prev = first ? p - (anchors[1] - p) : anchors[(i - 1 + n) % n];
        var next = last ? p + (p - anchors[n - 2]) : anchors[(i + 1) % n];
        var dir = Unit(next - p) - Unit(prev - p);
        return dir.LengthSquared() < 1e-12f ? Unit(next - prev) : Vector3.Normalize(dir);
    }

    static Vector3 Unit(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(v);

    public Vector3 Evaluate(int segment, float t)
    {
        var (p0, p1, p2, p3) = Controls(segment);
        var u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }

    public Vector3 Derivative(int segment, float t)
    {
        var (p0, p1, p2, p3) = Controls(segment);
        var u = 1 - t;
        return 3 * u * u * (p1 - p0) + 6 * u * t * (p2 - p1) + 3 * t * t * (p3 - p2);
    }

    (Vector3, Vector3, Vector3, Vector3) Controls(int s) =>
        (anchors[s], handles[2 * s], handles[2 * s + 1], anchors[(s + 1) % anchors.Length]);
}

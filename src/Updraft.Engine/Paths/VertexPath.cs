using System.Numerics;

namespace Updraft.Engine.Paths;

/// <summary>
/// A path baked into a polyline of evenly spaced vertices in world space, with the curve's tangent
/// at each vertex. All lookups go by distance along the path.
/// </summary>
public sealed class VertexPath
{
    readonly Vector3[] points;
    readonly Vector3[] tangents;
    readonly float[] distances;

    /// <summary>Total length in world units.</summary>
    public float length { get; }
    public bool isClosedLoop { get; }
    public int NumPoints => points.Length;
    public Vector3 GetPoint(int index) => points[index];

    // Dense samples per world unit along each segment before resampling evenly.
    const int SamplesPerSpacing = 8;

    /// <param name="toWorld">Maps the Bezier path's space into world space.</param>
    public VertexPath(BezierPath bezier, float spacing, Matrix4x4 toWorld)
    {
        spacing = MathF.Max(spacing, 1e-3f);
        isClosedLoop = bezier.IsClosed;
        var dense = Sample(bezier, spacing, toWorld, out var denseDist, out var denseParam);
        var total = denseDist[^1];
        var segments = Math.Max(1, (int)MathF.Round(total / spacing));
        points = new Vector3[segments + 1];
        tangents = new Vector3[segments + 1];
        distances = new float[segments + 1];
        var j = 0;
        for (var k = 0; k <= segments; k++)
        {
            var d = total * k / segments;
            while (j < denseDist.Length - 2 && denseDist[j + 1] < d) j++;
            var span = denseDist[j + 1] - denseDist[j];
            var f = span > 0 ? Math.Clamp((d - denseDist[j]) / span, 0f, 1f) : 0f;
            points[k] = Vector3.Lerp(dense[j], dense[j + 1], f);
            var param = denseParam[j] + (denseParam[j + 1] - denseParam[j]) * f;
            tangents[k] = Tangent(bezier, param, toWorld, dense[j], dense[j + 1]);
            distances[k] = d;
        }
        points[^1] = dense[^1];
        length = total;
    }

    /// <summary>Fine samples of the whole curve with their running length and curve parameter (segment + t).</summary>
    static Vector3[] Sample(BezierPath bezier, float spacing, Matrix4x4 toWorld, out float[] dist, out float[] param)
    {
        var pts = new List<Vector3> { Vector3.Transform(bezier.Evaluate(0, 0), toWorld) };
        var prm = new List<float> { 0 };
        for (var s = 0; s < bezier.SegmentCount; s++)
        {
            float rough = 0;
            var prev = bezier.Evaluate(s, 0);
            for (var i = 1; i <= 8; i++)
            {
                var p = bezier.Evaluate(s, i / 8f);
                rough += Vector3.Distance(Vector3.Transform(prev, toWorld), Vector3.Transform(p, toWorld));
                prev = p;
            }
            var n = Math.Clamp((int)MathF.Ceiling(rough / spacing * SamplesPerSpacing), 8, 100_000);
            for (var i = 1; i <= n; i++)
            {
                pts.Add(Vector3.Transform(bezier.Evaluate(s, i / (float)n), toWorld));
                prm.Add(s + i / (float)n);
            }
        }
        dist = new float[pts.Count];
        for (var i = 1; i < pts.Count; i++) dist[i] = dist[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        param = prm.ToArray();
        return pts.ToArray();
    }

    static Vector3 Tangent(BezierPath bezier, float param, Matrix4x4 toWorld, Vector3 a, Vector3 b)
    {
        var s = Math.Min((int)param, bezier.SegmentCount - 1);
        var d = Vector3.TransformNormal(bezier.Derivative(s, param - s), toWorld);
        if (d.LengthSquared() < 1e-12f) d = b - a;
        return d.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(d);
    }

    /// <summary>Maps any distance into [0, length] by the end-of-path behaviour.</summary>
    public float WrapDistance(float distance, EndOfPathInstruction end)
    {
        if (length <= 0) return 0;
        switch (end)
        {
            case EndOfPathInstruction.Loop:
                var m = distance % length;
                return m < 0 ? m + length : m;
            case EndOfPathInstruction.Reverse:
                var p = MathF.Abs(distance) % (2 * length);
                return p <= length ? p : 2 * length - p;
            default:
                return Math.Clamp(distance, 0, length);
        }
    }

    public Vector3 GetPointAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var (i, f) = Locate(WrapDistance(distance, end));
        return Vector3.Lerp(points[i], points[i + 1], f);
    }

    /// <summary>Unit tangent of the path there (the way of increasing distance, whatever the travel direction).</summary>
    public Vector3 GetDirectionAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop)
    {
        var (i, f) = Locate(WrapDistance(distance, end));
        var d = Vector3.Lerp(tangents[i], tangents[i + 1], f);
        return d.LengthSquared() < 1e-12f ? tangents[i] : Vector3.Normalize(d);
    }

    /// <summary>Forward along the tangent, up toward world up.</summary>
    public Quaternion GetRotationAtDistance(float distance, EndOfPathInstruction end = EndOfPathInstruction.Loop) =>
        Orientation.LookRotation(GetDirectionAtDistance(distance, end), Vector3.UnitY);

    /// <summary>Distance along the path of the path's point nearest to <paramref name="point"/>.</summary>
    public float GetClosestDistanceAlongPath(Vector3 point)
    {
        float best = float.PositiveInfinity, at = 0;
        for (var i = 0; i < points.Length - 1; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            var len2 = ab.LengthSquared();
            var t = len2 > 0 ? Math.Clamp(Vector3.Dot(point - a, ab) / len2, 0f, 1f) : 0f;
            var d2 = Vector3.DistanceSquared(point, a + ab * t);
            if (d2 < best)
            {
                best = d2;
                at = distances[i] + (distances[i + 1] - distances[i]) * t;
            }
        }
        return at;
    }

    public Vector3 GetClosestPointOnPath(Vector3 point) => GetPointAtDistance(GetClosestDistanceAlongPath(point), EndOfPathInstruction.Stop);

    /// <summary>The polyline segment holding a distance in [0, length], and the fraction along it.</summary>
    (int index, float fraction) Locate(float d)
    {
        int lo = 0, hi = distances.Length - 1;
        if (hi == 0) return (0, 0);
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (distances[mid] <= d) lo = mid; else hi = mid;
        }
        var span = distances[lo + 1] - distances[lo];
        return (lo, span > 0 ? Math.Clamp((d - distances[lo]) / span, 0f, 1f) : 0f);
    }
}

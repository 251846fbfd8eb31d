using System.Numerics;
using Updraft.Engine.Content;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Paths;

/// <summary>
/// A track: a smooth path through authored points (in this object's local space), baked into an
/// evenly spaced polyline in world space. Content:
/// {"type": "PathCreator", "points": [[0,0,0], [0,0,20], [5,0,40]], "closed": false, "spacing": 0.1}.
/// </summary>
public sealed class PathCreator : Component, IValidatedContent
{
    public Vector3[] points = [];
    public bool closed;
    /// <summary>Distance between two baked vertices, in world units.</summary>
    public float spacing = 0.1f;

    BezierPath? bezier;
    VertexPath? baked;

    /// <summary>Raised after the path was edited and baked again.</summary>
    public event Action? pathUpdated;

    /// <summary>The curve through the points. Setting it bakes the path again and raises <see cref="pathUpdated"/>.</summary>
    public BezierPath bezierPath
    {
        get => bezier ??= new BezierPath(points, closed);
        set
        {
            bezier = value;
            points = Enumerable.Range(0, value.AnchorCount).Select(value.GetAnchor).ToArray();
            closed = value.IsClosed;
            baked = null;
            pathUpdated?.Invoke();
        }
    }

    /// <summary>The baked polyline in world space; built on first use.</summary>
    public VertexPath path => baked ??= new VertexPath(bezierPath, spacing, Transform.LocalToWorld);

    /// <summary>Replaces the points (an edit): the path is baked again and <see cref="pathUpdated"/> raised.</summary>
    public void SetPoints(IReadOnlyList<Vector3> newPoints, bool isClosed) => bezierPath = new BezierPath(newPoints, isClosed);

    protected internal override void Awake()
    {
        // Bake while the level loads rather than on the first frame that asks.
        if (points.Length >= 2) _ = path;
    }

    public void Validate(ContentReport report)
    {
        if (points.Length < 2) report.Problem("points", "a path needs at least two points");
        if (spacing <= 0) report.Problem("spacing", "must be greater than 0");
    }
}

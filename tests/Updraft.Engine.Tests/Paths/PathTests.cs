/*
 * Checks how paths are baked from points and looked up by distance. The field initialiser writes
 * one scene with three paths, then the constructor boots it and steps once, so each test finds its
 * paths already baked. Path fetches a creator by object name, and Near compares positions and
 * directions within a tolerance. Most tests only read the path; one sets new points, and one loads
 * content of its own that must fail.
 */
using System.Numerics;
using Updraft.Engine.Paths;

namespace Updraft.Engine.Tests.Paths;

[Collection("runtime")]
public sealed class PathTests : IDisposable
{
    /// <summary>
    /// Straight sits at y = 1 while its points are at y = 0, so results at y = 1 prove that the
    /// object's position is applied. The other two objects stay at the origin.
    /// </summary>
    const string Scene = """
        {"objects": [
          {"name": "Straight", "position": [0, 1, 0], "components": [{"type": "PathCreator", "points": [[0,0,0], [0,0,5], [0,0,10]], "spacing": 0.1}]},
          {"name": "Ring", "components": [{"type": "PathCreator", "closed": true, "spacing": 0.05,
             "points": [[10,0,0], [0,0,10], [-10,0,0], [0,0,-10]]}]},
          {"name": "Bend", "components": [{"type": "PathCreator", "points": [[0,0,0], [0,0,10], [10,0,20]]}]}
        ]}
        """;

    readonly TestContent content = new TestContent("s0").Write("scenes/s0.json", Scene);
    readonly App app;

    public PathTests()
    {
        app = content.Boot();
        new HeadlessHost(app).Step();
    }

    public void Dispose() => content.Dispose();

    PathCreator Path(string name) => app.Runtime.Roots.Single(r => r.Name == name).GetComponent<PathCreator>()!;

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_straight_path_is_baked_in_world_space_at_even_spacing()
    {
        var p = Path("Straight").path;
        Assert.Equal(10f, p.length, 3);
        // Ten units at a spacing of 0.1 make 100 intervals, hence 101 points with both ends.
        Assert.Equal(101, p.NumPoints);
        for (var i = 1; i < p.NumPoints; i++) Assert.Equal(0.1f, Vector3.Distance(p.GetPoint(i - 1), p.GetPoint(i)), 3);
        Near(new Vector3(0, 1, 2.5f), p.GetPointAtDistance(2.5f));
        Near(Vector3.UnitZ, p.GetDirectionAtDistance(7f));
        var rot = p.GetRotationAtDistance(7f);
        // The rotation turns +Z into the path's direction and, on this level path, keeps +Y up.
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rot));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rot));
    }

    /// <summary>
    /// The path is 10 long. Stop clamps to 0 and 10. Loop wraps by the length, so 13 gives 3, -2
    /// gives 8 and exactly 10 gives 0. Reverse runs there and back with a period of 20: 13 gives 20
    /// - 13 = 7, 21 gives 1 and -2 gives 2.
    /// </summary>
    [Theory]
    // distance, end behaviour, expected z along the straight 10-unit path
    [InlineData(10f, EndOfPathInstruction.Stop, 10f)]
    [InlineData(13f, EndOfPathInstruction.Stop, 10f)]
    [InlineData(-2f, EndOfPathInstruction.Stop, 0f)]
    [InlineData(10f, EndOfPathInstruction.Loop, 0f)]
    [InlineData(13f, EndOfPathInstruction.Loop, 3f)]
    [InlineData(-2f, EndOfPathInstruction.Loop, 8f)]
    [InlineData(10f, EndOfPathInstruction.Reverse, 10f)]
    [InlineData(13f, EndOfPathInstruction.Reverse, 7f)]
    [InlineData(21f, EndOfPathInstruction.Reverse, 1f)]
    [InlineData(-2f, EndOfPathInstruction.Reverse, 2f)]
    public void Lookups_past_the_ends_follow_the_end_of_path_behaviour(float distance, EndOfPathInstruction end, float z) =>
        Near(new Vector3(0, 1, z), Path("Straight").path.GetPointAtDistance(distance, end));

    [Fact]
    public void Running_back_keeps_the_rotation_along_the_path()
    {
        // 13 folds back to 7 on the return leg, yet forward stays +Z: the position runs back
        // without the rotation turning round.
        var rot = Path("Straight").path.GetRotationAtDistance(13f, EndOfPathInstruction.Reverse);
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rot));
    }

    [Fact]
    public void A_closed_curved_path_passes_its_points_and_faces_along_its_tangent()
    {
        var p = Path("Ring").path;
        Assert.True(p.isClosedLoop);
        // Four points on a circle of radius 10 give four cubic arcs that hug the circle.
        Assert.InRange(p.length, 2 * MathF.PI * 10 * 0.998f, 2 * MathF.PI * 10 * 1.002f);
        Near(new Vector3(10, 0, 0), p.GetPointAtDistance(0));
        // On a closed path the full length leads back to the first point.
        Near(new Vector3(10, 0, 0), p.GetPointAtDistance(p.length));
        Near(new Vector3(0, 0, 10), p.GetPointAtDistance(p.GetClosestDistanceAlongPath(new Vector3(0, 0, 10))), 0.02f);
        // 37 steps do not divide evenly over the four arcs, so the samples fall at different
        // places within each.
        for (float d = 0; d < p.length; d += p.length / 37)
        {
            var at = p.GetPointAtDistance(d);
            var forward = Vector3.Transform(Vector3.UnitZ, p.GetRotationAtDistance(d));
            Assert.InRange(at.Length(), 9.97f, 10.03f);
            // On a circle round the origin the tangent is at right angles to the position, so
            // their dot product is close to 0.
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(at), forward)) < 0.02f, $"tangent off the circle at {d}");
            // The points run from +X towards +Z, and X cross Z is -Y, which makes the sign
            // negative.
            Assert.True(Vector3.Dot(Vector3.Cross(at, forward), Vector3.UnitY) < 0, "runs counter-clockwise seen from above");
        }
    }

    [Fact]
    public void The_closest_distance_finds_the_distance_of_a_point_near_the_path()
    {
        var p = Path("Bend").path;
        foreach (var d in new[] { 0f, 3.3f, 10f, 14.2f, p.length })
        {
            // Stop matters for d = p.length, which Loop would wrap to the start.
            var on = p.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            // A horizontal direction at right angles to the path. Moving sideways and straight up
            // leaves the nearest point of this flat path where it was, so the lookup must return
            // d.
            var side = Vector3.Cross(p.GetDirectionAtDistance(d, EndOfPathInstruction.Stop), Vector3.UnitY);
            Assert.Equal(d, p.GetClosestDistanceAlongPath(on + side * 0.5f + new Vector3(0, 2, 0)), 1);
        }
        // Points beyond either end give the end's own distance, 0 or the full length, never a
        // value outside the path.
        Assert.Equal(0f, p.GetClosestDistanceAlongPath(new Vector3(0, 0, -50)));
        Assert.Equal(p.length, p.GetClosestDistanceAlongPath(new Vector3(30, 0, 40)), 3);
    }

    [Fact]
    public void Setting_new_points_bakes_again_and_raises_the_edited_event()
    {
        var creator = Path("Straight");
        var raised = 0;
        float lengthSeen = 0;
        // Reads the length inside the handler, which shows that the new path is in place before
        // the event is raised.
        creator.pathUpdated += () => { raised++; lengthSeen = creator.path.length; };
        creator.SetPoints([Vector3.Zero, new Vector3(0, 0, 4)], isClosed: false);
        Assert.Equal(1, raised);
        Assert.Equal(4f, lengthSeen, 3);
        // New points are local as well, so the end is at y = 1; the distance of 99 is clamped to
        // it.
        Near(new Vector3(0, 1, 4), creator.path.GetPointAtDistance(99, EndOfPathInstruction.Stop));
    }

    [Fact]
    public void A_path_with_fewer_than_two_points_does_not_load()
    {
        using var bad = new TestContent("s0").Write("scenes/s0.json",
            """{"objects": [{"name": "Track", "components": [{"type": "PathCreator", "points": [[0,0,0]]}]}]}""");
        // The error must come at boot, not at the first lookup.
        var e = Assert.Throws<ContentException>(() => bad.Boot());
        // Single also checks that just one problem is reported; its text names the scene file,
        // object, component and field.
        Assert.Equal("content/scenes/s0.json: Track > PathCreator.points: a path needs at least two points", Assert.Single(e.Problems).ToString());
    }
}

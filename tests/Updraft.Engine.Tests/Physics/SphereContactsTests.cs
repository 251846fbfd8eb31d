/*
 * Checks the sphere contact code in two ways. The pair tests give the same poses to
 * NarrowPhase.MprEpa and to SphereContacts and compare verdict, points, normal and depth, so the
 * general test is the reference. The world tests set up a JitterWorld with PhysicsSettings.Apply,
 * work out the expected overlaps from the positions by plain distance, and look for those contacts
 * after one step. The last test plays 240 steps and looks at where the ball ends up.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Updraft.Engine.Physics;
using JitterWorld = Jitter2.World;
using Updraft.Engine.Physics.Spheres;

namespace Updraft.Engine.Tests.Physics;

public sealed class SphereContactsTests
{
    /// <summary>
    /// Offsets from the centre of a to the centre of b. The radii add up to 0.5, so 0.499 overlaps
    /// by 0.001 and must be a hit, while 0.51 leaves a gap of 0.01 and must be a miss.
    /// </summary>
    public static TheoryData<string, float, float, float> Spheres => new()
    {
        { "side by side", 0.4f, 0.1f, 0f },
        { "barely touching", 0.499f, 0f, 0f },
        { "deep", 0.1f, 0.05f, -0.02f },
        { "apart", 0.51f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Two_spheres_meet_where_the_engines_general_test_says_they_do(string name, float x, float y, float z)
    {
        var a = new SphereShape(0.25f);
        var b = new SphereShape(0.25f);
        // The pair sits away from the origin, so points reported relative to a sphere instead of
        // the world would fail the comparison.
        var centerA = new JVector(1, 2, 3);
        var centerB = centerA + new JVector(x, y, z);

        var expected = NarrowPhase.MprEpa(a, b, JQuaternion.Identity, JQuaternion.Identity, centerA, centerB,
            out var pointA, out var pointB, out var normal, out var penetration);
        var actual = SphereContacts.SphereSphere(0.25f, centerA, 0.25f, centerB,
            out var ourA, out var ourB, out var ourNormal, out var ourPenetration);

        Assert.True(expected == actual, name);
        // When both say the spheres are apart there is no contact to compare.
        if (!expected)
            return;
        AssertClose(pointA, ourA);
        AssertClose(pointB, ourB);
        AssertClose(normal, ourNormal);
        Assert.Equal(penetration, ourPenetration, 2e-3f);
    }

    /// <summary>
    /// Centres are in the body's frame, where the box spans -1 to 1 in x and z and -1 to 0 in y. A
    /// centre 0.2 above the top has 0.05 of its 0.25 radius inside; 0.3 above is a miss. At the
    /// corner the nearest point is (1, 0, 1), about 0.173 away, so it touches. With the centre 0.1
    /// under the top, the depth is 0.25 + 0.1 = 0.35.
    /// </summary>
    public static TheoryData<string, JVector, JVector, float> Boxes => new()
    {
        // The box is 2 x 1 x 2, its centre 0.5 below its body, the body turned by the angle about y.
        { "on the top face", new JVector(0.3f, 0.2f, 0.1f), new JVector(0, 0, 0), 0f },
        { "at an edge", new JVector(1.1f, 0.1f, 0.2f), new JVector(0, 0, 0), 0f },
        { "at a corner", new JVector(1.1f, 0.1f, 1.1f), new JVector(0, 0, 0), 0f },
        { "on a turned body", new JVector(0.9f, 0.2f, 0.9f), new JVector(0.5f, 0, -0.5f), 0.7f },
        { "centre inside, near the top", new JVector(0.2f, -0.1f, 0.3f), new JVector(0, 0, 0), 0f },
        { "centre inside, near a side", new JVector(0.95f, -0.5f, 0.1f), new JVector(0, 0, 0), 0f },
        { "apart", new JVector(0.3f, 0.3f, 0.1f), new JVector(0, 0, 0), 0f },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_sphere_meets_a_box_where_the_engines_general_test_says_it_does(string name, JVector center, JVector bodyPosition, float turn)
    {
        var sphere = new SphereShape(0.25f);
        var box = new TransformedShape(new BoxShape(2, 1, 2), new JVector(0, -0.5f, 0));
        var orientation = JQuaternion.CreateRotationY(turn);
        // Turning the centre with the body keeps the sphere at the same place relative to the box,
        // whatever the angle.
        var sphereCenter = bodyPosition + JVector.Transform(center, orientation);

        // Both calls take the sphere first; swapping the order in one of them would exchange the
        // points and flip the normal.
        var expected = NarrowPhase.MprEpa(sphere, box, JQuaternion.Identity, orientation, sphereCenter, bodyPosition,
            out var pointA, out var pointB, out var normal, out var penetration);
        // SphereBox takes half extents, so (1, 0.5, 1) has to stay half of the box's full size
        // above.
        var actual = SphereContacts.SphereBox(0.25f, sphereCenter, new JVector(1, 0.5f, 1), bodyPosition, orientation,
            box.Translation, box.Transformation, out var onSphere, out var onBox, out var towardBox, out var depth);

        Assert.True(expected == actual, name);
        if (!expected)
            return;
        AssertClose(normal, towardBox);
        AssertClose(pointA, onSphere);
        AssertClose(pointB, onBox);
        Assert.Equal(penetration, depth, 2e-3f);
    }

    [Theory]
    [InlineData(40, false)]
    [InlineData(3000, true)]
    public void Every_overlapping_pair_of_a_heap_gets_a_contact_in_the_step(int count, bool multiThread)
    {
        using var world = new JitterWorld();
        PhysicsSettings.Apply(world);
        world.Gravity = JVector.Zero;
        var random = new System.Random(3);
        // The side grows with the cube root of the count, so both rows are equally dense: 40 balls
        // in a cube of about 1.44 m, 3000 in one of about 6.06 m.
        var side = MathF.Cbrt(count) * 0.42f;
        var balls = new RigidBody[count];
        for (var i = 0; i < count; i++)
        {
            balls[i] = world.CreateRigidBody();
            balls[i].AddShape(new SphereShape(0.25f));
            balls[i].Position = new JVector(random.NextSingle() * side, random.NextSingle() * side - 20f, random.NextSingle() * side);
        }
        // Taken from the positions before the step, since the step may move the balls. The limit
        // is a squared distance: (0.25 + 0.25)² = 0.25.
        var expected = new List<(SphereShape, SphereShape)>();
        for (var i = 0; i < count; i++)
            for (var j = i + 1; j < count; j++)
                if ((balls[i].Position - balls[j].Position).LengthSquared() < 0.25f)
                {
                    var a = (SphereShape)balls[i].Shapes[0];
                    var b = (SphereShape)balls[j].Shapes[0];
                    // Smaller id first, the order in which GetArbiter is asked below.
                    expected.Add(a.ShapeId < b.ShapeId ? (a, b) : (b, a));
                }

        world.Step(1f / 60f, multiThread);

        Assert.NotEmpty(expected);
        // Only a missing contact fails here; surplus ones are not looked for.
        Assert.All(expected, pair => Assert.True(world.GetArbiter(pair.Item1.ShapeId, pair.Item2.ShapeId, out _)));
    }

    [Theory]
    [InlineData(40, false)]
    [InlineData(3000, true)]
    public void Balls_held_outside_the_engines_tree_get_a_contact_with_every_ball_and_box_they_overlap(int count, bool multiThread)
    {
        using var world = new JitterWorld();
        var spheres = PhysicsSettings.Apply(world);
        world.Gravity = JVector.Zero;
        var side = MathF.Cbrt(count) * 0.42f;
        // A floor whose top is at y = 0 and a wall whose face is at x = 0, under and beside the heap.
        var floor = Box(world, new JVector(side / 2, -0.5f, side / 2), new JVector(side + 2, 1, side + 2), MotionType.Static);
        // It cuts into the floor along their common edge, but neither body is dynamic. That pair
        // must stay without a contact, or the count at the end comes out too high.
        var wall = Box(world, new JVector(-0.5f, side / 2, side / 2), new JVector(1, side + 2, side + 2), MotionType.Kinematic);
        var random = new System.Random(5);
        var balls = new BallShape[count];
        for (var i = 0; i < count; i++)
        {
            var body = world.CreateRigidBody();
            body.Position = new JVector(random.NextSingle() * side, random.NextSingle() * side, random.NextSingle() * side);
            balls[i] = new BallShape(0.25f, body);
            // The ball goes to the object Apply returned and not through AddShape, which keeps it
            // out of the engine's tree.
            spheres.AddBall(balls[i]);
        }
        var expected = new List<(RigidBodyShape, RigidBodyShape)>();
        for (var i = 0; i < count; i++)
        {
            var p = balls[i].Body.Position;
            for (var j = i + 1; j < count; j++)
                if ((p - balls[j].Body.Position).LengthSquared() < 0.25f)
                    expected.Add(Ordered(balls[i], balls[j]));
            // Centres start at 0 or above and both boxes reach 1 m past the heap, so a ball meets
            // a flat face and comparing one coordinate with the radius decides it.
            if (p.Y < 0.25f)
                expected.Add(Ordered(balls[i], floor));
            if (p.X < 0.25f)
                expected.Add(Ordered(balls[i], wall));
        }

        world.Step(1f / 60f, multiThread);

        // The two proxies are the floor and the wall; a third would mean that a ball had got into
        // the tree.
        Assert.Equal(2, world.DynamicTree.Proxies.Count);
        // Without a ball on the floor and one at the wall, the check after these would prove
        // nothing about boxes.
        Assert.Contains(expected, pair => pair.Item1 == floor || pair.Item2 == floor);
        Assert.Contains(expected, pair => pair.Item1 == wall || pair.Item2 == wall);
        Assert.All(expected, pair => Assert.True(world.GetArbiter(pair.Item1.ShapeId, pair.Item2.ShapeId, out _)));
        // And nothing else: each contact store is listed by both its bodies.
        Assert.Equal(2 * expected.Count, world.RigidBodies.AsEnumerable().Sum(b => b.Contacts.Count));

        static (RigidBodyShape, RigidBodyShape) Ordered(RigidBodyShape a, RigidBodyShape b) => a.ShapeId < b.ShapeId ? (a, b) : (b, a);
    }

    static BoxShape Box(JitterWorld world, JVector position, JVector size, MotionType motion)
    {
        var body = world.CreateRigidBody();
        var box = new BoxShape(size);
        body.AddShape(box);
        body.Position = position;
        body.MotionType = motion;
        return box;
    }

    [Fact]
    public void A_ball_thrown_at_the_wall_of_an_open_box_bounces_back_and_settles_on_its_floor()
    {
        using var world = new JitterWorld();
        PhysicsSettings.Apply(world);
        var container = world.CreateRigidBody();
        container.MotionType = MotionType.Static;
        container.AddShape(new TransformedShape(new BoxShape(2, 0.2f, 2), new JVector(0, -0.1f, 0)));
        // The near face is at 1.1 - 0.1 = 1, so the ball touches it once its centre reaches 0.75.
        container.AddShape(new TransformedShape(new BoxShape(0.2f, 1, 2), new JVector(1.1f, 0.5f, 0)));
        var ball = world.CreateRigidBody();
        ball.AddShape(new SphereShape(0.25f));
        ball.Position = new JVector(0.2f, 0.6f, 0);
        ball.Velocity = new JVector(4, 0, 0);

        for (var i = 0; i < 240; i++)
            world.Step(1f / 60f, multiThread: false);

        Assert.Equal(0.25f, ball.Position.Y, 0.02f);
        // Above 0.77 the ball would be sunk in the wall or past it; below -1 its centre would have
        // left the floor on the open side.
        Assert.InRange(ball.Position.X, -1f, 1f - 0.25f + 0.02f);
    }

    /// <summary>
    /// Measures the length of the difference, not each axis, so the three errors together must stay
    /// under 0.01.
    /// </summary>
    static void AssertClose(JVector expected, JVector actual) =>
        Assert.True((expected - actual).Length() < 1e-2f, $"expected {expected}, got {actual}");
}

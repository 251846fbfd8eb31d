using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2;

namespace Updraft.Engine.Physics.Spheres;

/// <summary>
/// Exact contacts for the pairs a heap is made of: sphere against sphere and sphere against box. The engine
/// hands every candidate pair to its broad-phase filter before its general convex test; for these two kinds
/// this filter works the contact out in closed form, gives it to the engine's solver and tells the engine
/// to skip the pair. Every other pair goes on to the engine as before. The engine's narrow-phase filter
/// still sees each contact first, so triggers keep working. Runs on the engine's worker threads.
/// </summary>
public sealed class SphereContacts : IBroadPhaseFilter
{
    readonly World world;
    readonly SphereGrid grid;

    SphereContacts(World world)
    {
        this.world = world;
        grid = new SphereGrid(world);
    }

    /// <summary>
    /// Makes <paramref name="world"/> test sphere pairs in closed form from its next step on: pairs of
    /// spheres over our grid before each step, a sphere and a box when the engine's search meets them.
    /// </summary>
    public static SphereContacts Install(World world)
    {
        var contacts = new SphereContacts(world);
        world.BroadPhaseFilter = contacts;
        world.DynamicTree.Filter = KeepOutSpherePairs;
        world.PreStep += contacts.FindSpherePairs;
        return contacts;
    }

    /// <summary>
    /// Bytes the engine allocated registering the new pairs we found (its contact stores), counted apart
    /// because they come before the engine's step events that measurements use to tell its share.
    /// </summary>
    public long EngineBytes => grid.RegistrationBytes;

    /// <summary>
    /// Makes <paramref name="ball"/> collide, kept out of the engine's tree: our grid finds its pairs with
    /// other spheres and with the tree's shapes. Between steps only.
    /// </summary>
    public void AddBall(BallShape ball) => grid.AddBall(ball);

    /// <summary>Stops <paramref name="ball"/> colliding; the contact stores it has are the caller's to remove.</summary>
    public void RemoveBall(BallShape ball) => grid.RemoveBall(ball);

    /// <summary>Hands the ball contacts of a wide kinematic box to its tiles (see <see cref="BoxTiles"/>). Between steps only.</summary>
    internal void AddTiles(BoxTiles tiles) => grid.AddTiles(tiles);

    internal void RemoveTiles(BoxTiles tiles) => grid.RemoveTiles(tiles);

    /// <summary>Wakes the tiles of awake walls, before the steps of a frame.</summary>
    internal void WakeTiles() => grid.WakeTiles();

    /// <summary>Room for a step over <paramref name="total"/> bodies, made ahead (see <see cref="SphereGrid.Reserve"/>).</summary>
    public void Reserve(int total) => grid.Reserve(total);

    /// <summary>Balls held outside the engine's tree.</summary>
    public int BallCount => grid.BallCount;

    static bool KeepOutSpherePairs(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        (a.GetType() != typeof(SphereShape) || b.GetType() != typeof(SphereShape)) && World.DefaultDynamicTreeFilter(a, b);

    // The engine resumes its workers for a multithreaded step before this runs; a single-threaded step leaves them paused.
    void FindSpherePairs(TimeStep step) =>
        grid.FindContacts(Jitter2.Parallelization.ThreadPool.InstanceInitialized && !Jitter2.Parallelization.ThreadPool.Instance.IsPaused);

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // The exact type: a sphere or box with an offset, or anything else, goes the engine's way.
        var sphereA = proxyA.GetType() == typeof(SphereShape);
        var sphereB = proxyB.GetType() == typeof(SphereShape);
        if (!sphereA && !sphereB)
            return true;
        var a = (RigidBodyShape)proxyA;
        var b = (RigidBodyShape)proxyB;
        // The engine's own order, so that a pair keeps its contact store whichever path found it.
        if (b.ShapeId < a.ShapeId)
            (a, b, sphereA, sphereB) = (b, a, sphereB, sphereA);
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        ref var dataA = ref bodyA.Data;
        ref var dataB = ref bodyB.Data;
        if ((!dataA.IsActive && !dataB.IsActive) || (dataA.MotionType != MotionType.Dynamic && dataB.MotionType != MotionType.Dynamic))
            return false;

        JVector pointA, pointB, normal;
        float penetration;
        if (sphereA && sphereB)
        {
            if (!SphereSphere(((SphereShape)a).Radius, dataA.Position, ((SphereShape)b).Radius, dataB.Position,
                    out pointA, out pointB, out normal, out penetration))
                return false;
        }
        else
        {
            var sphere = sphereA ? a : b;
            var other = sphereA ? b : a;
            ref var sphereData = ref sphereA ? ref dataA : ref dataB;
            ref var otherData = ref sphereA ? ref dataB : ref dataA;
            if (!TryBox(other, out var boxTranslation, out var boxRotation, out var halfSize))
                return true;
            if (!SphereBox(((SphereShape)sphere).Radius, sphereData.Position, halfSize, otherData.Position,
                    otherData.Orientation, boxTranslation, boxRotation, out var onSphere, out var onBox, out var towardBox, out penetration))
                return false;
            // The normal points from the pair's first body to its second.
            (pointA, pointB, normal) = sphereA ? (onSphere, onBox, towardBox) : (onBox, onSphere, -towardBox);
        }
        var narrow = world.NarrowPhaseFilter;
        if (narrow is null || narrow.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration))
            world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in pointA, in pointB, in normal);
        return false;
    }

    /// <summary>
    /// Two overlapping spheres: the normal from A's centre to B's, each point the sphere's deepest into
    /// the other. Concentric spheres part upwards, as good a choice as any.
    /// </summary>
    internal static bool SphereSphere(float radiusA, in JVector centerA, float radiusB, in JVector centerB,
        out JVector pointA, out JVector pointB, out JVector normal, out float penetration)
    {
        var delta = centerB - centerA;
        var reach = radiusA + radiusB;
        var distanceSquared = delta.LengthSquared();
        if (distanceSquared >= reach * reach)
        {
            pointA = pointB = normal = default;
            penetration = 0;
            return false;
        }
        var distance = MathF.Sqrt(distanceSquared);
        normal = distance > 1e-6f ? delta * (1f / distance) : JVector.UnitY;
        pointA = centerA + normal * radiusA;
        pointB = centerB - normal * radiusB;
        penetration = reach - distance;
        return true;
    }

    /// <summary>
    /// A sphere against a box placed at <paramref name="boxTranslation"/> and turned by <paramref name="boxRotation"/>
    /// within its body: the normal points from the sphere into the box. A centre inside the box leaves
    /// through the nearest face.
    /// </summary>
    internal static bool SphereBox(float radius, in JVector center, in JVector halfSize, in JVector bodyPosition,
        in JQuaternion bodyOrientation, in JVector boxTranslation, in JMatrix boxRotation,
        out JVector onSphere, out JVector onBox, out JVector towardBox, out float penetration)
    {
        onSphere = onBox = towardBox = default;
        penetration = 0;
        // Into the box's own frame: body frame first, then the shape's offset and turn.
        var inBody = JVector.ConjugatedTransform(center - bodyPosition, bodyOrientation);
        var local = JVector.TransposedTransform(inBody - boxTranslation, boxRotation);
        var clamped = JVector.Min(JVector.Max(local, -halfSize), halfSize);
        var outside = local - clamped;
        var distanceSquared = outside.LengthSquared();
        JVector localNormal;
        float depth;
        if (distanceSquared > 1e-12f)
        {
            if (distanceSquared >= radius * radius)
                return false;
            var distance = MathF.Sqrt(distanceSquared);
            localNormal = outside * (-1f / distance);
            depth = radius - distance;
        }
        else
        {
            // The centre is inside: the face with the least way out.
            var gap = halfSize - JVector.Abs(local);
            var axis = gap.X <= gap.Y && gap.X <= gap.Z ? 0 : gap.Y <= gap.Z ? 1 : 2;
            var side = (axis == 0 ? local.X : axis == 1 ? local.Y : local.Z) < 0 ? -1f : 1f;
            localNormal = axis == 0 ? new JVector(-side, 0, 0) : axis == 1 ? new JVector(0, -side, 0) : new JVector(0, 0, -side);
            clamped = local;
            if (axis == 0) clamped.X = side * halfSize.X;
            else if (axis == 1) clamped.Y = side * halfSize.Y;
            else clamped.Z = side * halfSize.Z;
            depth = radius + (axis == 0 ? gap.X : axis == 1 ? gap.Y : gap.Z);
        }
        towardBox = JVector.Transform(JVector.Transform(localNormal, boxRotation), bodyOrientation);
        onBox = JVector.Transform(JVector.Transform(clamped, boxRotation) + boxTranslation, bodyOrientation) + bodyPosition;
        onSphere = center + towardBox * radius;
        penetration = depth;
        return true;
    }

    /// <summary>A plain box, or a box moved and turned (not scaled) within its body.</summary>
    internal static bool TryBox(RigidBodyShape shape, out JVector translation, out JMatrix rotation, out JVector halfSize)
    {
        if (shape is BoxShape box)
        {
            translation = JVector.Zero;
            rotation = JMatrix.Identity;
            halfSize = box.Size * 0.5f;
            return true;
        }
        if (shape is TransformedShape { OriginalShape: BoxShape inner } transformed && MathHelper.IsRotationMatrix(transformed.Transformation))
        {
            translation = transformed.Translation;
            rotation = transformed.Transformation;
            halfSize = inner.Size * 0.5f;
            return true;
        }
        translation = default;
        rotation = default;
        halfSize = default;
        return false;
    }
}

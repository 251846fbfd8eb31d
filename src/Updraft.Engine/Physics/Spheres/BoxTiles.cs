using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2;

namespace Updraft.Engine.Physics.Spheres;

/// <summary>
/// A wide kinematic box (a heap's floor or long wall) that hands its ball contacts to tiles: shapeless
/// kinematic bodies that follow the box's pose and velocity exactly. Every contact is still worked out
/// against the whole box, so the balls meet one flat surface with no seams; only the body that holds the
/// contact store is the tile under the ball.
/// <para>
/// Why: the engine keeps every body's island connections in a list and, when a store goes, searches the
/// island breadth-first from both of its bodies. A kinematic box is in the heap's island, so one floor
/// under a heap is a node with thousands of connections that the search keeps expanding, and it grows with
/// the heap. A tile holds only the few dozen balls above it.
/// </para>
/// </summary>
sealed class BoxTiles
{
    /// <summary>A tile's side is at most this long (about fourteen ball diameters).</summary>
    public const float Edge = 4f;

    /// <summary>A box is cut along a side only from this length on; a game's container stays whole.</summary>
    public const float CutFrom = 2f * Edge;

    readonly World world;
    readonly List<TileShape> tiles = [];
    readonly List<Arbiter> parting = [];
    int axisU, axisV, countU, countV, used;
    float halfU, halfV, inverseU, inverseV;
    JVector translation;
    JMatrix rotation;

    public BoxTiles(World world, RigidBody wall)
    {
        this.world = world;
        Wall = wall;
    }

    public RigidBody Wall { get; }

    /// <summary>The box shape whose contacts the tiles take; null while the wall has none worth cutting.</summary>
    public RigidBodyShape? Shape { get; private set; }

    /// <summary>Tiles in use, for tests and measurements.</summary>
    public int Count => used;

    /// <summary>The tile i of those in use.</summary>
    public RigidBody this[int i] => tiles[i].Body;

    /// <summary>How many tiles a box of <paramref name="shape"/> takes (1: not worth cutting, or not a box).</summary>
    public static int TilesFor(RigidBodyShape shape)
    {
        if (!SphereContacts.TryBox(shape, out _, out _, out var halfSize))
            return 1;
        var (u, v) = LongAxes(halfSize);
        return Cuts(2f * Component(halfSize, u)) * Cuts(2f * Component(halfSize, v));
    }

    /// <summary>
    /// Cuts <paramref name="shape"/> (a box of the wall) into tiles, reusing the tile bodies made before; more
    /// are made only when the box grew past them. Between steps only.
    /// </summary>
    public void Fit(RigidBodyShape shape)
    {
        SphereContacts.TryBox(shape, out translation, out rotation, out var halfSize);
        (axisU, axisV) = LongAxes(halfSize);
        halfU = Component(halfSize, axisU);
        halfV = Component(halfSize, axisV);
        countU = Cuts(2f * halfU);
        countV = Cuts(2f * halfV);
        inverseU = countU / (2f * halfU);
        inverseV = countV / (2f * halfV);
        var wanted = countU * countV;
        // The box changed: its old stores go, as the engine drops an attached shape's when it is swapped.
        for (var i = 0; i < used; i++)
            Retire(tiles[i].Body);
        while (tiles.Count < wanted)
        {
            var body = world.CreateRigidBody();
            body.MotionType = MotionType.Kinematic;
            body.AffectedByGravity = false;
            tiles.Add(new TileShape(body));
        }
        used = wanted;
        Shape = shape;
        for (var i = 0; i < used; i++)
        {
            var body = tiles[i].Body;
            body.Friction = Wall.Friction;
            body.Restitution = Wall.Restitution;
        }
        Follow();
        Wake();
    }

    /// <summary>Lets go of the box: the tiles' stores go (what they held is woken), the bodies stay for a later fit.</summary>
    public void Clear()
    {
        for (var i = 0; i < used; i++)
            Retire(tiles[i].Body);
        used = 0;
        Shape = null;
    }

    /// <summary>Takes the tile bodies out of the engine; this object is done with.</summary>
    public void Release()
    {
        Clear();
        foreach (var tile in tiles)
            world.Remove(tile.Body);
        tiles.Clear();
    }

    /// <summary>
    /// The tile under a ball at <paramref name="center"/>: the one its centre, pressed into the box's face,
    /// falls on (read against the wall's pose in <paramref name="wall"/>).
    /// </summary>
    public TileShape At(in JVector center, in RigidBodyData wall)
    {
        var inBody = JVector.ConjugatedTransform(center - wall.Position, wall.Orientation);
        var local = JVector.TransposedTransform(inBody - translation, rotation);
        var u = Math.Clamp((int)((Component(local, axisU) + halfU) * inverseU), 0, countU - 1);
        var v = Math.Clamp((int)((Component(local, axisV) + halfV) * inverseV), 0, countV - 1);
        return tiles[u * countV + v];
    }

    /// <summary>Puts every tile where the wall is, moving as it moves. Writes engine data only: safe inside the step before contacts.</summary>
    public void Follow()
    {
        ref var wall = ref Wall.Data;
        for (var i = 0; i < used; i++)
        {
            ref var data = ref tiles[i].Body.Data;
            data.Position = wall.Position;
            data.Orientation = wall.Orientation;
            data.Velocity = wall.Velocity;
            data.AngularVelocity = wall.AngularVelocity;
        }
    }

    /// <summary>An awake wall has awake tiles, so that what rests on a tile wakes with the wall. Between steps only.</summary>
    public void Wake()
    {
        if (!Wall.IsActive)
            return;
        for (var i = 0; i < used; i++)
            if (!tiles[i].Body.IsActive)
                tiles[i].Body.SetActivationState(true);
    }

    /// <summary>Drops a tile's stores, as detaching a shape does, waking what they held.</summary>
    void Retire(RigidBody tile)
    {
        foreach (var arbiter in tile.Contacts)
        {
            var other = arbiter.Body1 == tile ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Static && !other.IsActive)
                other.SetActivationState(true);
            parting.Add(arbiter);
        }
        foreach (var arbiter in parting)
            world.Remove(arbiter);
        parting.Clear();
    }

    static float Component(in JVector v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static int Cuts(float length) => length >= CutFrom ? (int)MathF.Ceiling(length / Edge) : 1;

    /// <summary>The box's two longest sides (the face a heap lies on or leans against).</summary>
    static (int U, int V) LongAxes(in JVector halfSize)
    {
        var shortest = halfSize.X <= halfSize.Y && halfSize.X <= halfSize.Z ? 0 : halfSize.Y <= halfSize.Z ? 1 : 2;
        return shortest switch { 0 => (1, 2), 1 => (0, 2), _ => (0, 1) };
    }
}

/// <summary>
/// The never-attached shape of one tile of a <see cref="BoxTiles"/>: it only carries the unique shape id
/// that keys a ball's contact store with the tile, and the tile's body.
/// </summary>
sealed class TileShape(RigidBody body) : BoxShape(1f)
{
    public RigidBody Body { get; } = body;
}

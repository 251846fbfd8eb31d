using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2;
using JitterPool = Jitter2.Parallelization.ThreadPool;

namespace Updraft.Engine.Physics.Spheres;

/// <summary>
/// Finds touching spheres over a uniform grid before each step and hands their contacts to the engine's
/// solver. The engine's own pair search keeps spheres apart from one another (see <see cref="SphereContacts"/>):
/// a fast ball drags a bounding box of a metre or more through its tree and its pair store, while here a
/// ball only looks at the cells around it. Cells are as wide as the largest sphere, hashed into a table
/// sorted once per step; nothing is allocated once the arrays have grown to the heap.
/// <para>
/// The engine's contact registration takes a shared lock per contact, which all threads fight over. While
/// pairs are searched (in parallel) no contact store is made, so the engine's contact memory cannot move:
/// a pair whose store exists has its contact written straight in, one writer per store; the few new pairs
/// are set aside and registered afterwards on this thread.
/// </para>
/// <para>
/// Balls handed over with <see cref="AddBall"/> are not in the engine's tree at all: besides one another they
/// meet the tree's few other shapes (walls, boxes, triggers) by asking the tree from here, each ball for itself.
/// </para>
/// </summary>
sealed class SphereGrid
{
    // The bottom of a heap is denser than its top, so equal shares of spheres are unequal work: many small
    // batches let idle threads take over the rest.
    const int BatchesPerThread = 16;
    const int SerialBelow = 512;

    /// <summary>
    /// The bridge writes a short move of an awake body straight into its data (under half a metre), so a
    /// box's bounds in the tree may lag that far behind it until the step refits them; a ball asks that much wider.
    /// </summary>
    const float StaleBounds = 0.5f;

    readonly World world;
    readonly Action<int> gatherBatch;
    readonly Action<int> searchBatch;
    Entry[] entries = new Entry[256];
    Entry[] sorted = new Entry[256];
    int[] bucketStart = new int[513];
    BallShape[] balls = new BallShape[256];
    int ballCount;
    BoxTiles[] tiled = [];
    int tiledCount;

    /// <summary>What the engine allocated so far registering new pairs: its own contact memory growing, not ours.</summary>
    public long RegistrationBytes { get; private set; }
    // The one batch of a small heap's serial search made with the grid, so the first balls' step takes nothing.
    Found[] found = [new Found { Pairs = new Touching[64], Hits = new TreeHits { Items = new IDynamicTreeProxy[16] } }];
    float[] largest = new float[1];
    int proxyCount;
    int total;
    int count;
    int batches;
    int bucketMask;
    float inverseCell = 1f;

    struct Entry
    {
        public JVector Position;
        public float Radius;
        public int X, Y, Z;
        public int Bucket;
        public bool Awake;
        public bool Dynamic;
        public bool Loose;
        public SphereShape? Shape;
        public RigidBody Body;
    }

    struct Touching
    {
        public RigidBodyShape A, B;
        public RigidBody BodyA, BodyB;
        public JVector PointA, PointB, Normal;
    }

    /// <summary>One batch's touching pairs that have no contact store yet, and its scratch for tree answers.</summary>
    struct Found
    {
        public Touching[] Pairs;
        public int Missing;
        public TreeHits Hits;
    }

    struct TreeHits : ISink<IDynamicTreeProxy>
    {
        public IDynamicTreeProxy[] Items;
        public int Count;

        public void Add(in IDynamicTreeProxy item)
        {
            if (Count == Items.Length)
                Array.Resize(ref Items, Count * 2);
            Items[Count++] = item;
        }
    }

    public SphereGrid(World world)
    {
        this.world = world;
        gatherBatch = GatherBatch;
        searchBatch = SearchBatch;
    }

    /// <summary>Balls the grid holds itself, outside the engine's tree.</summary>
    public int BallCount => ballCount;

    /// <summary>New pairs a new ball may bring in its first step, room for which is made ahead (a gate's balls land in a heap).</summary>
    const int NewPairsPerBall = 8;

    /// <summary>
    /// Room for a step over <paramref name="total"/> spheres and shapes, and for the new pairs of as many balls
    /// arriving at once (up to a serial step's worth), made ahead rather than in the step that meets them.
    /// </summary>
    public void Reserve(int total)
    {
        if (entries.Length < total)
            entries = new Entry[total * 2];
        if (sorted.Length < entries.Length)
            sorted = new Entry[entries.Length];
        var buckets = 512;
        while (buckets < total * 2)
            buckets *= 2;
        if (bucketStart.Length < buckets + 1)
            bucketStart = new int[buckets + 1];
        if (balls.Length < total)
            Array.Resize(ref balls, total);
        var pairs = Math.Min(total, SerialBelow) * NewPairsPerBall;
        if (found[0].Pairs.Length < pairs)
            Array.Resize(ref found[0].Pairs, pairs);
    }

    /// <summary>Makes <paramref name="ball"/> collide from the next step on; its shape stays unattached.</summary>
    public void AddBall(BallShape ball)
    {
        if (ball.Slot >= 0)
            return;
        if (ballCount == balls.Length)
            Array.Resize(ref balls, balls.Length * 2);
        ball.Slot = ballCount;
        balls[ballCount++] = ball;
    }

    /// <summary>Stops <paramref name="ball"/> colliding; its contact stores are the caller's to remove.</summary>
    public void RemoveBall(BallShape ball)
    {
        var slot = ball.Slot;
        if (slot < 0)
            return;
        var last = balls[--ballCount];
        balls[slot] = last;
        last.Slot = slot;
        balls[ballCount] = null!;
        ball.Slot = -1;
    }

    /// <summary>Hands the ball contacts of <paramref name="tiles"/>' box to its tiles from the next step on. Between steps only.</summary>
    public void AddTiles(BoxTiles tiles)
    {
        if (Array.IndexOf(tiled, tiles, 0, tiledCount) >= 0)
            return;
        if (tiledCount == tiled.Length)
            Array.Resize(ref tiled, Math.Max(4, tiled.Length * 2));
        tiled[tiledCount++] = tiles;
    }

    public void RemoveTiles(BoxTiles tiles)
    {
        var index = Array.IndexOf(tiled, tiles, 0, tiledCount);
        if (index < 0)
            return;
        tiled[index] = tiled[--tiledCount];
        tiled[tiledCount] = null!;
    }

    /// <summary>Wakes the tiles of awake walls; between steps, as the engine's activation calls must be.</summary>
    public void WakeTiles()
    {
        for (var i = 0; i < tiledCount; i++)
            tiled[i].Wake();
    }

    /// <summary>The tiles that hold the ball contacts of <paramref name="shape"/>, if it is cut into tiles.</summary>
    BoxTiles? TilesOf(RigidBodyShape shape)
    {
        for (var i = 0; i < tiledCount; i++)
            if (tiled[i].Shape == shape)
                return tiled[i];
        return null;
    }

    public void FindContacts(bool multiThread)
    {
        // The bridge moved the walls since the last step; their tiles go with them before any contact is made.
        for (var i = 0; i < tiledCount; i++)
            tiled[i].Follow();
        proxyCount = world.DynamicTree.Proxies.Count;
        total = proxyCount + ballCount;
        if (total < 2)
            return;
        var parallel = multiThread && total >= SerialBelow;
        batches = parallel ? JitterPool.Instance.ThreadCount * BatchesPerThread : 1;
        if (found.Length < batches)
        {
            Array.Resize(ref found, batches);
            Array.Resize(ref largest, batches);
        }
        if (entries.Length < total)
            entries = new Entry[total * 2];
        var buckets = 512;
        while (buckets < total * 2)
            buckets *= 2;
        bucketMask = buckets - 1;
        Run(gatherBatch, parallel);
        var radius = 0f;
        for (var i = 0; i < batches; i++)
            radius = MathF.Max(radius, largest[i]);
        // Cells are sized by the last step's largest sphere; one that grew since makes this step place them again.
        if (2f * radius * inverseCell > 1f)
        {
            inverseCell = 1f / (2f * radius);
            for (var i = 0; i < total; i++)
                if (entries[i].Shape is not null)
                    Place(ref entries[i]);
        }
        Sort();
        if (count > 0)
        {
            Run(searchBatch, parallel && count >= SerialBelow);
            // On this thread alone: the engine's registration locks fight each other across threads.
            for (var i = 0; i < batches; i++)
                CreateBatch(i);
        }
        if (radius > 0f)
            inverseCell = 1f / (2f * radius);
    }

    void Run(Action<int> batch, bool parallel)
    {
        if (!parallel)
        {
            for (var i = 0; i < batches; i++)
                batch(i);
            return;
        }
        var pool = JitterPool.Instance;
        for (var i = 0; i < batches; i++)
            pool.AddTask(batch, i);
        pool.Execute();
    }

    /// <summary>
    /// Copies one share of the engine's proxies (spheres only) and of our own balls after them, reading each
    /// body once.
    /// </summary>
    void GatherBatch(int batch)
    {
        var proxies = world.DynamicTree.Proxies.Elements;
        var start = (int)((long)total * batch / batches);
        var end = (int)((long)total * (batch + 1) / batches);
        var radius = 0f;
        for (var i = start; i < end; i++)
        {
            ref var entry = ref entries[i];
            SphereShape sphere;
            RigidBody body;
            if (i >= proxyCount)
            {
                var ball = balls[i - proxyCount];
                sphere = ball;
                body = ball.Body;
            }
            else if (proxies[i].GetType() == typeof(SphereShape))
            {
                sphere = (SphereShape)proxies[i];
                body = sphere.RigidBody;
            }
            else
            {
                entry.Shape = null;
                continue;
            }
            ref var data = ref body.Data;
            entry.Position = data.Position;
            entry.Radius = sphere.Radius;
            entry.Awake = data.IsActive;
            entry.Dynamic = data.MotionType == MotionType.Dynamic;
            entry.Loose = i >= proxyCount;
            entry.Shape = sphere;
            entry.Body = body;
            Place(ref entry);
            radius = MathF.Max(radius, entry.Radius);
        }
        largest[batch] = radius;
    }

    void Place(ref Entry entry)
    {
        entry.X = (int)MathF.Floor(entry.Position.X * inverseCell);
        entry.Y = (int)MathF.Floor(entry.Position.Y * inverseCell);
        entry.Z = (int)MathF.Floor(entry.Position.Z * inverseCell);
        entry.Bucket = Bucket(entry.X, entry.Y, entry.Z);
    }

    /// <summary>
    /// A counting sort of the spheres by the hash of their cell, into <see cref="sorted"/> so that a bucket's
    /// spheres lie side by side in memory.
    /// </summary>
    void Sort()
    {
        var buckets = bucketMask + 1;
        if (bucketStart.Length < buckets + 1)
            bucketStart = new int[buckets + 1];
        if (sorted.Length < total)
            sorted = new Entry[entries.Length];
        Array.Clear(bucketStart, 0, buckets + 1);
        var previous = count;
        count = 0;
        for (var i = 0; i < total; i++)
            if (entries[i].Shape is not null)
            {
                bucketStart[entries[i].Bucket + 1]++;
                count++;
            }
        for (var b = 0; b < buckets; b++)
            bucketStart[b + 1] += bucketStart[b];
        // Filled from the back, each bucket's end moves down to its start: bucketStart[b + 1] becomes b's start.
        for (var i = total - 1; i >= 0; i--)
        {
            ref var entry = ref entries[i];
            if (entry.Shape is null)
                continue;
            sorted[--bucketStart[entry.Bucket + 1]] = entry;
            // The copy in the sorted table is the one searched; this one must not keep a removed body alive.
            entry.Shape = null;
            entry.Body = null!;
        }
        for (var b = 0; b < buckets; b++)
            bucketStart[b] = bucketStart[b + 1];
        bucketStart[buckets] = count;
        // Spheres gone since the last step leave no reference behind.
        if (previous > count)
            Array.Clear(sorted, count, previous - count);
    }

    /// <summary>
    /// Cells along z take neighbouring buckets, so that a row of three cells is one run of the sorted spheres.
    /// </summary>
    int Bucket(int x, int y, int z) => (int)((uint)((x * 73856093 ^ y * 19349663) + z) & (uint)bucketMask);

    /// <summary>
    /// Each sphere meets the later spheres of its own cell and every sphere of the 13 cells on one side of it
    /// (the other 13 meet it from theirs), so that every pair is tested once: the cell after it along z, and
    /// the rows of three cells at (x + 1, y - 1..y + 1) and (x, y + 1).
    /// </summary>
    void SearchBatch(int batch)
    {
        ref var found = ref this.found[batch];
        found.Missing = 0;
        var start = (int)((long)count * batch / batches);
        var end = (int)((long)count * (batch + 1) / batches);
        for (var i = start; i < end; i++)
        {
            ref readonly var self = ref sorted[i];
            // Its own bucket from here on, and the next one: the later spheres of its cell, and the cell after it.
            var next = (self.Bucket + 1) & bucketMask;
            var ownEnd = next == self.Bucket + 1 ? bucketStart[next + 1] : bucketStart[self.Bucket + 1];
            for (var j = i + 1; j < ownEnd; j++)
            {
                ref readonly var other = ref sorted[j];
                if (other.X == self.X && other.Y == self.Y && (other.Z == self.Z || other.Z == self.Z + 1))
                    Touch(ref found, in self, in other);
            }
            if (next != self.Bucket + 1)
                ScanRow(ref found, in self, self.X, self.Y, self.Z + 1, self.Z + 1);
            ScanRow(ref found, in self, self.X + 1, self.Y - 1, self.Z - 1, self.Z + 1);
            ScanRow(ref found, in self, self.X + 1, self.Y, self.Z - 1, self.Z + 1);
            ScanRow(ref found, in self, self.X + 1, self.Y + 1, self.Z - 1, self.Z + 1);
            ScanRow(ref found, in self, self.X, self.Y + 1, self.Z - 1, self.Z + 1);
            if (self.Loose)
                TouchTree(ref found, in self);
        }
    }

    /// <summary>The spheres of cells (x, y, fromZ..toZ): one run of buckets, or bucket by bucket where the table wraps.</summary>
    void ScanRow(ref Found found, in Entry self, int x, int y, int fromZ, int toZ)
    {
        var first = Bucket(x, y, fromZ);
        var last = first + (toZ - fromZ);
        if (last > bucketMask)
        {
            for (var z = fromZ; z <= toZ; z++)
                ScanRow(ref found, in self, x, y, z, z);
            return;
        }
        for (var k = bucketStart[first]; k < bucketStart[last + 1]; k++)
        {
            ref readonly var other = ref sorted[k];
            if (other.X == x && other.Y == y && other.Z >= fromZ && other.Z <= toZ)
                Touch(ref found, in self, in other);
        }
    }

    void Touch(ref Found into, in Entry p, in Entry q)
    {
        // The distance first, from the grid's own copy: most neighbours do not touch, and their bodies stay unread.
        var reach = p.Radius + q.Radius;
        if ((q.Position - p.Position).LengthSquared() >= reach * reach || (!p.Awake && !q.Awake) || (!p.Dynamic && !q.Dynamic))
            return;
        if (p.Body == q.Body)
            return;
        ref readonly var first = ref p;
        ref readonly var second = ref q;
        // The engine's own order by shape id, so that a pair keeps one contact store.
        if (q.Shape!.ShapeId < p.Shape!.ShapeId)
        {
            first = ref q;
            second = ref p;
        }
        if (!SphereContacts.SphereSphere(first.Radius, first.Position, second.Radius, second.Position,
                out var pointA, out var pointB, out var normal, out var penetration))
            return;
        var a = first.Shape!;
        var b = second.Shape!;
        var narrow = world.NarrowPhaseFilter;
        if (narrow is not null && !narrow.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration))
            return;
        if (FindArbiter(a, first.Body, b, second.Body) is { } arbiter)
        {
            Write(arbiter, in pointA, in pointB, in normal, onePoint: true);
            return;
        }
        SetAside(ref into, a, first.Body, b, second.Body, in pointA, in pointB, in normal);
    }

    static void SetAside(ref Found into, RigidBodyShape a, RigidBody bodyA, RigidBodyShape b, RigidBody bodyB,
        in JVector pointA, in JVector pointB, in JVector normal)
    {
        into.Pairs ??= new Touching[64];
        if (into.Missing == into.Pairs.Length)
            Array.Resize(ref into.Pairs, into.Pairs.Length * 2);
        into.Pairs[into.Missing++] = new Touching { A = a, B = b, BodyA = bodyA, BodyB = bodyB, PointA = pointA, PointB = pointB, Normal = normal };
    }

    /// <summary>
    /// One of our balls against the shapes of the engine's tree around it: boxes in closed form, anything
    /// else by the engine's general test; the tree's own spheres meet it in the grid.
    /// </summary>
    void TouchTree(ref Found into, in Entry ball)
    {
        var reach = new JVector(ball.Radius + StaleBounds);
        var around = new JBoundingBox(ball.Position - reach, ball.Position + reach);
        into.Hits.Items ??= new IDynamicTreeProxy[16];
        into.Hits.Count = 0;
        world.DynamicTree.Query(ref into.Hits, in around);
        for (var h = 0; h < into.Hits.Count; h++)
        {
            var proxy = into.Hits.Items[h];
            into.Hits.Items[h] = null!;
            if (proxy.GetType() == typeof(SphereShape) || proxy is not RigidBodyShape { RigidBody: { } body } shape || body == ball.Body)
                continue;
            ref var data = ref body.Data;
            if ((!ball.Awake && !data.IsActive) || (!ball.Dynamic && data.MotionType != MotionType.Dynamic))
                continue;
            var ballFirst = ball.Shape!.ShapeId < shape.ShapeId;
            if (!TouchShape(in ball, ballFirst, shape, ref data, out var pointA, out var pointB, out var normal, out var penetration))
                continue;
            RigidBodyShape a = ballFirst ? ball.Shape : shape, b = ballFirst ? shape : ball.Shape;
            var narrow = world.NarrowPhaseFilter;
            if (narrow is not null && !narrow.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration))
                continue;
            // A wide wall's store is held by the tile under the ball: same contact, a body with few connections.
            var held = shape;
            var holder = body;
            if (tiledCount > 0 && TilesOf(shape) is { } tiles)
            {
                var tile = tiles.At(in ball.Position, in data);
                held = tile;
                holder = tile.Body;
                var tileFirst = ball.Shape.ShapeId < tile.ShapeId;
                if (tileFirst != ballFirst)
                {
                    (pointA, pointB) = (pointB, pointA);
                    normal = -normal;
                    ballFirst = tileFirst;
                }
                a = ballFirst ? ball.Shape : held;
                b = ballFirst ? held : ball.Shape;
            }
            var key = new ArbiterKey(a.ShapeId, b.ShapeId);
            if (FindArbiter(ball.Body, holder, key) is { } arbiter)
                Write(arbiter, in pointA, in pointB, in normal, onePoint: false);
            else
                SetAside(ref into, a, ballFirst ? ball.Body : holder, b, ballFirst ? holder : ball.Body, in pointA, in pointB, in normal);
        }
    }

    /// <summary>
    /// The contact of a ball with another shape, points and normal in the pair's order by shape id (the normal
    /// from the first shape's body to the second's).
    /// </summary>
    static bool TouchShape(in Entry ball, bool ballFirst, RigidBodyShape shape, ref RigidBodyData data,
        out JVector pointA, out JVector pointB, out JVector normal, out float penetration)
    {
        if (SphereContacts.TryBox(shape, out var translation, out var rotation, out var halfSize))
        {
            if (!SphereContacts.SphereBox(ball.Radius, ball.Position, halfSize, data.Position, data.Orientation, translation, rotation,
                    out var onSphere, out var onBox, out var towardBox, out penetration))
            {
                pointA = pointB = normal = default;
                return false;
            }
            (pointA, pointB, normal) = ballFirst ? (onSphere, onBox, towardBox) : (onBox, onSphere, -towardBox);
            return true;
        }
        ref var ballData = ref ball.Body.Data;
        return ballFirst
            ? NarrowPhase.MprEpa(ball.Shape!, shape, ballData.Orientation, data.Orientation, ball.Position, data.Position,
                out pointA, out pointB, out normal, out penetration)
            : NarrowPhase.MprEpa(shape, ball.Shape!, data.Orientation, ballData.Orientation, data.Position, ball.Position,
                out pointA, out pointB, out normal, out penetration);
    }

    /// <summary>
    /// The store of one of our balls with another body's shape, looked up among the ball's few stores (no lock).
    /// </summary>
    static Arbiter? FindArbiter(RigidBody ball, RigidBody other, ArbiterKey key)
    {
        foreach (var arbiter in ball.Contacts)
            if ((arbiter.Body1 == other || arbiter.Body2 == other) && arbiter.Handle.Data.Key == key)
                return arbiter;
        return null;
    }

    /// <summary>
    /// The pair's contact store, if it has one. Balls have one shape each, so the store is the one that the
    /// bodies share; looking through the few stores of a body takes no lock, unlike the engine's table.
    /// </summary>
    Arbiter? FindArbiter(RigidBodyShape a, RigidBody bodyA, RigidBodyShape b, RigidBody bodyB)
    {
        // Our own balls have no attached shape at all, and still only the one.
        if (bodyA.Shapes.Count > 1 || bodyB.Shapes.Count > 1)
            return world.GetArbiter(a.ShapeId, b.ShapeId, out var stored) ? stored : null;
        var fromA = bodyA.Contacts.Count <= bodyB.Contacts.Count;
        var other = fromA ? bodyB : bodyA;
        foreach (var arbiter in (fromA ? bodyA : bodyB).Contacts)
            if (arbiter.Body1 == other || arbiter.Body2 == other)
                return arbiter;
        return null;
    }

    /// <summary>
    /// New pairs get their contact store through the engine's own registration, which may grow the engine's
    /// contact memory; so no contact is written straight in meanwhile, and only this thread registers.
    /// </summary>
    void CreateBatch(int batch)
    {
        ref var into = ref found[batch];
        if (into.Missing == 0)
            return;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < into.Missing; i++)
        {
            ref var t = ref into.Pairs[i];
            world.RegisterContact(t.A.ShapeId, t.B.ShapeId, t.BodyA, t.BodyB, in t.PointA, in t.PointB, in t.Normal);
            t = default;
        }
        into.Missing = 0;
        RegistrationBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// What the engine's registration does for a pair whose store exists, without its locks; a pair of spheres
    /// (<paramref name="onePoint"/>) keeps only this contact.
    /// </summary>
    void Write(Arbiter arbiter, in JVector pointA, in JVector pointB, in JVector normal, bool onePoint)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!world.PersistentContactManifold)
            data.UsageMask = 0;
        data.ResetMode();
        data.AddContact(in pointA, in pointB, in normal);
        if (onePoint && PhysicsSettings.ThinBallPairs)
            KeepOnlyLatest(ref data, pointA - data.Body1.Data.Position);
    }

    /// <summary>
    /// Two spheres touch at one point. The engine keeps up to four per pair and lets an old one go only once
    /// it has drifted 2 cm, so a rolling ball would carry stale points into the solver; only the point just
    /// written stays (it keeps its accumulated impulse, so warm starting is not lost).
    /// </summary>
    static void KeepOnlyLatest(ref ContactData data, JVector offset)
    {
        var valid = data.UsageMask & ContactData.MaskContactAll;
        if ((valid & (valid - 1)) == 0)
            return;
        var latest = (valid & ContactData.MaskContact0) != 0 && data.Contact0.RelativePosition1 == offset ? ContactData.MaskContact0
            : (valid & ContactData.MaskContact1) != 0 && data.Contact1.RelativePosition1 == offset ? ContactData.MaskContact1
            : (valid & ContactData.MaskContact2) != 0 && data.Contact2.RelativePosition1 == offset ? ContactData.MaskContact2
            : (valid & ContactData.MaskContact3) != 0 && data.Contact3.RelativePosition1 == offset ? ContactData.MaskContact3
            : 0u;
        if (latest != 0)
            data.UsageMask &= ~(ContactData.MaskContactAll & ~latest);
    }
}

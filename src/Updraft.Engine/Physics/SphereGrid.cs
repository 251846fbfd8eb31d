using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2;
using JitterPool = Jitter2.Parallelization.ThreadPool;

namespace Updraft.Engine.Physics;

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
/// </summary>
sealed class SphereGrid
{
    // The bottom of a heap is denser than its top, so equal shares of spheres are unequal work: many small
    // batches let idle threads take over the rest.
    const int BatchesPerThread = 16;
    const int SerialBelow = 512;

    readonly World world;
    readonly Action<int> gatherBatch;
    readonly Action<int> searchBatch;
    Entry[] entries = new Entry[256];
    Entry[] sorted = new Entry[256];
    int[] bucketStart = new int[513];

    /// <summary>What the engine allocated so far registering new pairs: its own contact memory growing, not ours.</summary>
    public long RegistrationBytes { get; private set; }
    Found[] found = [];
    float[] largest = [];
    int proxyCount;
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
        public SphereShape? Shape;
    }

    struct Touching
    {
        public SphereShape A, B;
        public JVector PointA, PointB, Normal;
    }

    /// <summary>One batch's touching pairs that have no contact store yet.</summary>
    struct Found
    {
        public Touching[] Pairs;
        public int Missing;
    }

    public SphereGrid(World world)
    {
        this.world = world;
        gatherBatch = GatherBatch;
        searchBatch = SearchBatch;
    }

    public void FindContacts(bool multiThread)
    {
        proxyCount = world.DynamicTree.Proxies.Count;
        if (proxyCount < 2)
            return;
        var parallel = multiThread && proxyCount >= SerialBelow;
        batches = parallel ? JitterPool.Instance.ThreadCount * BatchesPerThread : 1;
        if (found.Length < batches)
        {
            Array.Resize(ref found, batches);
            Array.Resize(ref largest, batches);
        }
        if (entries.Length < proxyCount)
            entries = new Entry[proxyCount * 2];
        var buckets = 512;
        while (buckets < proxyCount * 2)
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
            for (var i = 0; i < proxyCount; i++)
                if (entries[i].Shape is not null)
                    Place(ref entries[i]);
        }
        Sort();
        if (count >= 2)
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

    /// <summary>Copies one share of the engine's proxies, spheres only, reading each body once.</summary>
    void GatherBatch(int batch)
    {
        var proxies = world.DynamicTree.Proxies.Elements;
        var start = (int)((long)proxyCount * batch / batches);
        var end = (int)((long)proxyCount * (batch + 1) / batches);
        var radius = 0f;
        for (var i = start; i < end; i++)
        {
            ref var entry = ref entries[i];
            if (proxies[i].GetType() != typeof(SphereShape))
            {
                entry.Shape = null;
                continue;
            }
            var sphere = (SphereShape)proxies[i];
            ref var data = ref sphere.RigidBody.Data;
            entry.Position = data.Position;
            entry.Radius = sphere.Radius;
            entry.Awake = data.IsActive;
            entry.Dynamic = data.MotionType == MotionType.Dynamic;
            entry.Shape = sphere;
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
        if (sorted.Length < proxyCount)
            sorted = new Entry[entries.Length];
        Array.Clear(bucketStart, 0, buckets + 1);
        var previous = count;
        count = 0;
        for (var i = 0; i < proxyCount; i++)
            if (entries[i].Shape is not null)
            {
                bucketStart[entries[i].Bucket + 1]++;
                count++;
            }
        for (var b = 0; b < buckets; b++)
            bucketStart[b + 1] += bucketStart[b];
        // Filled from the back, each bucket's end moves down to its start: bucketStart[b + 1] becomes b's start.
        for (var i = proxyCount - 1; i >= 0; i--)
        {
            ref var entry = ref entries[i];
            if (entry.Shape is null)
                continue;
            sorted[--bucketStart[entry.Bucket + 1]] = entry;
            // The copy in the sorted table is the one searched; this one must not keep a removed body alive.
            entry.Shape = null;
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
        var a = p.Shape!;
        var b = q.Shape!;
        if (a.RigidBody == b.RigidBody)
            return;
        ref readonly var first = ref p;
        ref readonly var second = ref q;
        // The engine's own order by shape id, so that a pair keeps one contact store.
        if (b.ShapeId < a.ShapeId)
        {
            (a, b) = (b, a);
            first = ref q;
            second = ref p;
        }
        if (!SphereContacts.SphereSphere(first.Radius, first.Position, second.Radius, second.Position,
                out var pointA, out var pointB, out var normal, out var penetration))
            return;
        var narrow = world.NarrowPhaseFilter;
        if (narrow is not null && !narrow.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration))
            return;
        if (FindArbiter(a, b) is { } arbiter)
        {
            Write(arbiter, in pointA, in pointB, in normal);
            return;
        }
        into.Pairs ??= new Touching[64];
        if (into.Missing == into.Pairs.Length)
            Array.Resize(ref into.Pairs, into.Pairs.Length * 2);
        into.Pairs[into.Missing++] = new Touching { A = a, B = b, PointA = pointA, PointB = pointB, Normal = normal };
    }

    /// <summary>
    /// The pair's contact store, if it has one. Balls have one shape each, so the store is the one that the
    /// bodies share; looking through the few stores of a body takes no lock, unlike the engine's table.
    /// </summary>
    Arbiter? FindArbiter(SphereShape a, SphereShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA.Shapes.Count != 1 || bodyB.Shapes.Count != 1)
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
            world.RegisterContact(t.A.ShapeId, t.B.ShapeId, t.A.RigidBody, t.B.RigidBody, in t.PointA, in t.PointB, in t.Normal);
            t = default;
        }
        into.Missing = 0;
        RegistrationBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>What the engine's registration does for a pair whose store exists, without its locks.</summary>
    void Write(Arbiter arbiter, in JVector pointA, in JVector pointB, in JVector normal)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!world.PersistentContactManifold)
            data.UsageMask = 0;
        data.ResetMode();
        data.AddContact(in pointA, in pointB, in normal);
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

using System.Numerics;
using Updraft.Engine.Content;
using Updraft.Engine.Core;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Particles;

/// <summary>
/// A particle effect: emits from its object's position along a cone around <see cref="direction"/>
/// (local space), simulates in world space under gravity, optionally colliding with the scene's
/// <see cref="ParticleCollider"/> boxes and piling up on heap boxes, and reports particles that
/// enter its trigger colliders through <see cref="Component.OnParticleTrigger"/> on the components
/// of its object. Content: {"type": "ParticleEffect", "playOnAwake": true, "looping": false,
/// "duration": 1, "emissionRate": 0, "burstCount": 12, "maxParticles": 100, "lifetime": 0.6,
/// "startSpeed": 4, "direction": [0,1,0], "spreadAngle": 60, "radius": 0, "gravity": 9.81,
/// "startSize": 0.2, "endSize": 0, "colors": ["#ffd54a", "#ffffff"], "collision": false,
/// "triggers": [{"ref": "Pit/Zone1"}], "triggerMode": "Rest", "destroyWhenDone": true, "seed": 0}.
/// </summary>
public sealed class ParticleEffect : Component, IValidatedContent
{
    public bool playOnAwake = true;
    public bool looping = true;
    /// <summary>Seconds of one emission cycle; a looping effect bursts again at each cycle's start.</summary>
    [Bounds(0, 3600, Unit = "seconds")] public float duration = 1f;
    /// <summary>Particles per second while emitting.</summary>
    [Bounds(0, 100_000, Unit = "particles a second")] public float emissionRate = 10f;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    [Bounds(0, 100_000, Unit = "particles")] public int burstCount;
    [Bounds(1, 100_000, Unit = "particles")] public int maxParticles = 1000;
    [Bounds(0, 3600, Unit = "seconds")] public float lifetime = 1f;
    public float startSpeed = 5f;
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Half-angle in degrees of the cone the particles start in.</summary>
    public float spreadAngle = 25f;
    /// <summary>Radius of the ball around the object's position that particles start in.</summary>
    public float radius;
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float gravity;
    public float startSize = 0.2f;
    public float endSize = 0.2f;
    /// <summary>Each particle takes one of these at random; white when empty.</summary>
    public Color[] colors = [Color.White];
    public bool collision;
    /// <summary>Trigger colliders in order; hits name them by index in this list (at most 64).</summary>
    public List<TriggerVolume> triggers = new();
    public ParticleTriggerMode triggerMode = ParticleTriggerMode.Enter;
    /// <summary>Destroys the object once the effect has played out (for one-shot bursts).</summary>
    public bool destroyWhenDone;
    public int seed;

    public const int MaxTriggers = 64;
    // Below this speed a particle that bounced up off a top face lies still.
    const float RestSpeed = 0.5f;
    const float Friction = 0.2f;

    Particle[] particles = [];
    int count;
    bool playing, paused, emitting, pendingBurst, hasPlayed;
    float cycleTime;
    int emittedInCycle;
    System.Random rng = new(0);
    readonly List<ParticleTriggerHit> hits = new();
    readonly List<HeapGrid> heaps = new();
    (Vector3 min, Vector3 max)[] triggerBounds = [];
    bool[] triggerLive = [];

    /// <summary>Emitting (or playing out a finished cycle's particles) and not paused.</summary>
    public bool isPlaying => playing && !paused;
    public bool isPaused => paused;
    /// <summary>Has particles or is still playing.</summary>
    public bool IsAlive => count > 0 || playing;
    public int particleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);
    public int TriggerCount => triggers.Count;
    public int HeapParticleCount { get { var n = 0; foreach (var h in heaps) n += h.Count; return n; } }

    /// <summary>How high the heap stands above the top face of <paramref name="floor"/> (0 before anything landed).</summary>
    public float HeapHeight(ParticleCollider floor)
    {
        foreach (var h in heaps) if (h.Floor == floor) return h.Thickness;
        return 0f;
    }

    /// <summary>The particles that entered trigger colliders in the last step, in particle order.</summary>
    public IReadOnlyList<ParticleTriggerHit> GetTriggerParticles() => hits;

    protected internal override void Awake()
    {
        rng = new System.Random(seed);
        // Room for every particle the effect can have alive at once, made with the object rather than grown
        // from empty while it plays: a burst at a gate or the pit's pour then allocates nothing.
        particles = new Particle[PeakParticles()];
        // Every live particle can enter a trigger in the same step.
        if (triggers.Count > 0) hits.Capacity = particles.Length;
        var watched = Math.Min(triggers.Count, MaxTriggers);
        triggerBounds = new (Vector3, Vector3)[watched];
        triggerLive = new bool[watched];
    }

    /// <summary>The most particles alive at once: what one cycle emits, times the cycles a particle outlives.</summary>
    int PeakParticles()
    {
        double perCycle = burstCount + Math.Max(0f, emissionRate) * Math.Max(duration, 0f) + 1;
        var cycles = looping && duration > 0f ? Math.Ceiling(Math.Max(lifetime, 0f) / duration) + 1 : 1;
        return (int)Math.Clamp(perCycle * cycles, 1, Math.Max(1, maxParticles));
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Starts a new cycle, or resumes a paused effect where it stood.</summary>
    public void Play()
    {
        paused = false;
        if (playing) return;
        playing = emitting = pendingBurst = hasPlayed = true;
        cycleTime = 0;
        emittedInCycle = 0;
    }

    /// <summary>Freezes emission and every particle until <see cref="Play"/>.</summary>
    public void Pause() => paused = true;

    /// <summary>Stops emitting; the particles already out play out their lives.</summary>
    public void Stop()
    {
        playing = emitting = paused = false;
    }

    /// <summary>Removes every particle and every heap.</summary>
    public void Clear()
    {
        count = 0;
        heaps.Clear();
        hits.Clear();
    }

    internal void Step(float dt, ReadOnlySpan<ColliderBox> colliders)
    {
        hits.Clear();
        if (paused || dt <= 0f) return;
        if (playing && emitting) Emit(dt);
        Simulate(dt, colliders);
        if (triggers.Count > 0 && count > 0) DetectTriggers();
        if (hits.Count > 0) NotifyTrigger();
        if (playing && !emitting && count == 0) playing = false;
        if (destroyWhenDone && hasPlayed && !playing && count == 0) SceneObject.Destroy(SceneObject);
    }

    void Emit(float dt)
    {
        if (pendingBurst)
        {
            pendingBurst = false;
            Spawn(burstCount);
        }
        var t = cycleTime + dt;
        if (duration <= 0f || t < duration)
        {
            cycleTime = t;
            EmitUpTo(cycleTime);
            return;
        }
        EmitUpTo(duration);
        if (!looping)
        {
            emitting = false;
            return;
        }
        cycleTime = (t - duration) % duration;
        emittedInCycle = 0;
        Spawn(burstCount);
        EmitUpTo(cycleTime);
    }

    /// <summary>Emits what the rate owes by this time of the cycle, so a cycle yields exactly rate × duration.</summary>
    void EmitUpTo(float time)
    {
        var due = (int)(emissionRate * time + 1e-3f);
        Spawn(due - emittedInCycle);
        emittedInCycle = due;
    }

    void Spawn(int n)
    {
        if (n <= 0) return;
        var t = Transform;
        var origin = t.Position;
        var axis = Vector3.Transform(direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitY, t.Rotation);
        for (var k = 0; k < n && count < maxParticles; k++)
        {
            if (count == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(16, particles.Length * 2)));
            particles[count++] = new Particle
            {
                Position = origin + (radius > 0 ? InBall() * radius : Vector3.Zero),
                Velocity = InCone(axis) * startSpeed,
                Size = startSize,
                Color = colors.Length > 0 ? colors[rng.Next(colors.Length)] : Color.White,
                Lifetime = lifetime,
            };
        }
    }

    Vector3 InBall()
    {
        while (true)
        {
            var p = new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A direction spread evenly over the cone of <see cref="spreadAngle"/> around the axis.</summary>
    Vector3 InCone(Vector3 axis)
    {
        var cosMax = MathF.Cos(Math.Clamp(spreadAngle, 0f, 180f) * MathF.PI / 180f);
        var cos = 1f - rng.NextSingle() * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var phi = rng.NextSingle() * 2f * MathF.PI;
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }

    void Simulate(float dt, ReadOnlySpan<ColliderBox> colliders)
    {
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.JustRested = false;
            if (p.OnHeap) continue;
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.Size = startSize + (endSize - startSize) * (p.Age / p.Lifetime);
            if (p.Resting) continue;
            p.Velocity.Y -= gravity * dt;
            p.Position += p.Velocity * dt;
            if (collision) Collide(ref p, colliders);
        }
    }

    void Collide(ref Particle p, ReadOnlySpan<ColliderBox> colliders)
    {
        var r = p.Size * 0.5f;
        foreach (ref readonly var box in colliders)
        {
            if (box.Heap)
            {
                if (TryLandOnHeap(ref p, box, r)) return;
                continue;
            }
            var min = box.Min - new Vector3(r);
            var max = box.Max + new Vector3(r);
            var q = p.Position;
            if (q.X < min.X || q.X > max.X || q.Y < min.Y || q.Y > max.Y || q.Z < min.Z || q.Z > max.Z) continue;
            // Push out through the nearest face and bounce off it.
            Span<float> depth = [q.X - min.X, max.X - q.X, q.Y - min.Y, max.Y - q.Y, q.Z - min.Z, max.Z - q.Z];
            var face = 0;
            for (var f = 1; f < 6; f++) if (depth[f] < depth[face]) face = f;
            var axis = face / 2;
            var sign = face % 2 == 0 ? -1f : 1f;
            var normal = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
            p.Position += normal * depth[face];
            var into = Vector3.Dot(p.Velocity, normal);
            if (into < 0f)
            {
                var tangent = p.Velocity - normal * into;
                p.Velocity = tangent * (1f - Friction) - normal * into * box.Bounce;
            }
            if (face == 3 && p.Velocity.Length() < RestSpeed)
            {
                p.Velocity = Vector3.Zero;
                p.Resting = p.JustRested = true;
                return;
            }
        }
    }

    bool TryLandOnHeap(ref Particle p, in ColliderBox box, float r)
    {
        var q = p.Position;
        if (q.X < box.Min.X || q.X > box.Max.X || q.Z < box.Min.Z || q.Z > box.Max.Z || q.Y < box.Min.Y) return false;
        var heap = HeapFor(box);
        if (q.Y - r > heap.SurfaceAt(q)) return false;
        p.Position = heap.Settle(q, rng);
        p.Velocity = Vector3.Zero;
        p.Resting = p.OnHeap = p.JustRested = true;
        return true;
    }

    HeapGrid HeapFor(in ColliderBox box)
    {
        var cell = HeapCell;
        for (var i = 0; i < heaps.Count; i++)
        {
            var h = heaps[i];
            if (h.Floor != box.Source) continue;
            // One laid out ahead for a floor that has moved since is laid out again before anything lands.
            if (h.Count == 0 && !h.Fits(box.Min, box.Max, cell)) heaps[i] = h = new HeapGrid(box.Source, box.Min, box.Max, cell);
            return h;
        }
        var grid = new HeapGrid(box.Source, box.Min, box.Max, cell);
        heaps.Add(grid);
        return grid;
    }

    protected internal override void Start()
    {
        if (!collision) return;
        // The heaps this effect can pile on are laid out with the scene, not when the first particle lands.
        foreach (var floor in Runtime.Current.FindAll<ParticleCollider>())
            if (floor.heap)
            {
                var (min, max) = floor.WorldBounds();
                heaps.Add(new HeapGrid(floor, min, max, HeapCell));
            }
    }

    /// <summary>A heap's column width: one particle across.</summary>
    float HeapCell => MathF.Max(startSize, 0.01f);

    void DetectTriggers()
    {
        var n = Math.Min(triggers.Count, MaxTriggers);
        if (triggerBounds.Length < n)
        {
            triggerBounds = new (Vector3, Vector3)[n];
            triggerLive = new bool[n];
        }
        for (var j = 0; j < n; j++)
        {
            var tv = triggers[j];
            triggerLive[j] = tv != null && tv.IsActiveAndEnabled;
            if (triggerLive[j]) triggerBounds[j] = tv!.WorldBounds();
        }
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            if (triggerMode == ParticleTriggerMode.Rest && !p.JustRested) continue;
            ulong fresh = 0;
            for (var j = 0; j < n; j++)
            {
                var bit = 1UL << j;
                if (!triggerLive[j] || (p.Entered & bit) != 0) continue;
                var (min, max) = triggerBounds[j];
                var q = p.Position;
                if (q.X >= min.X && q.X <= max.X && q.Y >= min.Y && q.Y <= max.Y && q.Z >= min.Z && q.Z <= max.Z) fresh |= bit;
            }
            if (fresh == 0) continue;
            p.Entered |= fresh;
            hits.Add(new ParticleTriggerHit(i, fresh));
        }
    }

    void NotifyTrigger()
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.OnParticleTrigger(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on {Name}: {e}"); }
        }
    }

    public void Validate(ContentReport report)
    {
        if (lifetime <= 0f) report.Problem("lifetime", "must be greater than 0");
        if (maxParticles < 1) report.Problem("maxParticles", "must be at least 1");
        if (emissionRate < 0f) report.Problem("emissionRate", "must not be negative");
        if (burstCount < 0) report.Problem("burstCount", "must not be negative");
        if (duration < 0f || looping && duration == 0f) report.Problem("duration", looping ? "a looping effect needs a duration greater than 0" : "must not be negative");
        if (startSize < 0f || endSize < 0f) report.Problem(startSize < 0f ? "startSize" : "endSize", "must not be negative");
        if (collision && startSize <= 0f) report.Problem("startSize", "colliding particles need a size greater than 0");
        if (spreadAngle is < 0f or > 180f) report.Problem("spreadAngle", "must lie in [0, 180] degrees");
        if (triggers.Count > MaxTriggers) report.Problem("triggers", $"at most {MaxTriggers} trigger colliders");
    }
}

using Updraft.Engine.Core;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Particles;

/// <summary>
/// Steps every active particle effect once per frame on game time, after the trigger volumes, with
/// the scene's particle colliders as they stand this frame. Nothing allocates per frame.
/// </summary>
public sealed class ParticleSimulation : IFrameService
{
    readonly List<ParticleEffect> effects = new();
    readonly List<ParticleCollider> colliders = new();
    readonly Action<ParticleEffect> addEffect;
    readonly Action<ParticleCollider> addCollider;
    ColliderBox[] boxes = new ColliderBox[16];

    public ParticleSimulation()
    {
        addEffect = effects.Add;
        addCollider = colliders.Add;
    }

    /// <summary>Live particles of every effect in the running app, active or not.</summary>
    public int ParticleCount
    {
        get
        {
            var n = 0;
            if (Runtime.IsRunning)
                foreach (var e in Runtime.Current.FindAll<ParticleEffect>(includeInactive: true)) n += e.particleCount;
            return n;
        }
    }

    public void Tick()
    {
        effects.Clear();
        Runtime.Current.ForEachComponent(addEffect);
        if (effects.Count == 0) return;
        colliders.Clear();
        Runtime.Current.ForEachComponent(addCollider);
        if (boxes.Length < colliders.Count) boxes = new ColliderBox[colliders.Count * 2];
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var (min, max) = c.WorldBounds();
            boxes[i] = new ColliderBox { Source = c, Min = min, Max = max, Bounce = c.bounce, Heap = c.heap };
        }
        var span = boxes.AsSpan(0, colliders.Count);
        var dt = Time.DeltaTime;
        // Effects made or destroyed by a trigger callback wait for the next frame.
        foreach (var e in effects)
            if (!e.IsDestroyed) e.Step(dt, span);
        // Let go of this frame's objects so nothing destroyed stays referenced.
        Array.Clear(boxes, 0, colliders.Count);
        effects.Clear();
        colliders.Clear();
    }

    public void Shutdown()
    {
        effects.Clear();
        colliders.Clear();
        Array.Clear(boxes);
    }
}

/*
 * Turns collider geometry into world-space line segments in one reused array. Each update reads
 * the F4 toggle, empties the list and, while showing, walks the chunks that have a collider and a
 * pose, picks a colour per body and appends lines through AddBox or AddSphere. The host reads the
 * result through Lines, which views that same array, so a span should be used before the next
 * update overwrites it.
 */
using System.Numerics;
using Updraft.Engine.Core;
using Updraft.Engine.Entities;
using Updraft.Engine.Transforms;

namespace Updraft.Engine.Physics;

/// <summary>
/// The testers' collider view: F4 shows or hides the outlines of colliders, published as debug lines after
/// the physics frame for the host to draw over the scene. Boxes show their twelve edges, spheres three
/// crossed diameters; trigger colliders yellow, static ones grey, moving ones green. Hidden, it builds nothing.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true), UpdateAfter(typeof(ExportPhysicsWorld))]
public sealed class PhysicsDebugDisplaySystem : SystemBase
{
    static readonly Vector4 TriggerColor = new(1f, 0.85f, 0.1f, 1f);
    static readonly Vector4 StaticColor = new(0.6f, 0.6f, 0.6f, 1f);
    static readonly Vector4 MovingColor = new(0.2f, 0.9f, 0.3f, 1f);

    EntityQuery colliders = null!;
    DebugLine[] lines = new DebugLine[256];
    int lineCount;

    public bool Showing { get; set; }

    /// <summary>The lines of the latest update; empty while hidden or switched off.</summary>
    public ReadOnlySpan<DebugLine> Lines => Enabled && Showing ? lines.AsSpan(0, lineCount) : default;

    /// <summary>
    /// Velocity and StaticBody are left out of the query so that bodies without them are drawn too;
    /// OnUpdate asks each chunk for them instead.
    /// </summary>
    protected override void OnCreate() =>
        colliders = GetEntityQuery(ComponentType.ReadOnly<PhysicsCollider>(), ComponentType.ReadOnly<Translation>(), ComponentType.ReadOnly<Rotation>());

    protected override void OnUpdate()
    {
        if (Input.KeyPressed(Key.F4)) Showing = !Showing;
        // Reset before the early return, so that setting Showing from outside while hidden exposes
        // no stale lines before the next update.
        lineCount = 0;
        if (!Showing) return;
        var colliderHandle = GetComponentTypeHandle<PhysicsCollider>(true);
        var translationHandle = GetComponentTypeHandle<Translation>(true);
        var rotationHandle = GetComponentTypeHandle<Rotation>(true);
        var velocityHandle = GetComponentTypeHandle<PhysicsVelocity>(true);
        var staticHandle = GetComponentTypeHandle<StaticBody>(true);
        foreach (var chunk in colliders.GetChunks())
        {
            // Decided once per chunk, as its entities share the same component types. Kinematic
            // bodies count as moving.
            var moving = chunk.Has(velocityHandle) && !chunk.Has(staticHandle);
            var shapes = chunk.GetReadOnlySpan(colliderHandle);
            var translations = chunk.GetReadOnlySpan(translationHandle);
            var rotations = chunk.GetReadOnlySpan(rotationHandle);
            for (var i = 0; i < shapes.Length; i++)
            {
                var collider = shapes[i].Value;
                // A body may still refer to freed collider data, and reading its type or material
                // would then throw.
                if (!collider.IsCreated)
                    continue;
                var color = collider.RaisesTriggerEvents ? TriggerColor : moving ? MovingColor : StaticColor;
                if (collider.Type == ColliderType.Box)
                    AddBox(collider.AsBox().Geometry, translations[i].Value, rotations[i].Value, color);
                else
                    AddSphere(collider.AsSphere().Geometry, translations[i].Value, rotations[i].Value, color);
            }
        }
    }

    void AddBox(in BoxGeometry box, Vector3 position, Quaternion rotation, Vector4 color)
    {
        // The box's own orientation applies first, then the body's; swapping the factors would
        // tilt boxes that have both.
        var orientation = rotation * box.Orientation;
        var center = position + Vector3.Transform(box.Center, rotation);
        var half = box.Size * 0.5f;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var c = 0; c < 8; c++)
        {
            // Bits 0, 1 and 2 of c choose the sign of X, Y and Z: c = 5 (binary 101) gives +X, -Y,
            // +Z.
            var local = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
            corners[c] = center + Vector3.Transform(local, orientation);
        }
        // Corners differing in exactly one bit share an edge.
        for (var c = 0; c < 8; c++)
            for (var bit = 1; bit < 8; bit <<= 1)
                if ((c & bit) == 0)
                    Add(corners[c], corners[c | bit], color);
    }

    void AddSphere(in SphereGeometry sphere, Vector3 position, Quaternion rotation, Vector4 color)
    {
        var center = position + Vector3.Transform(sphere.Center, rotation);
        // The diameters follow the body's rotation, so a rolling ball is seen to turn.
        Add(center - Vector3.Transform(Vector3.UnitX, rotation) * sphere.Radius, center + Vector3.Transform(Vector3.UnitX, rotation) * sphere.Radius, color);
        Add(center - Vector3.Transform(Vector3.UnitY, rotation) * sphere.Radius, center + Vector3.Transform(Vector3.UnitY, rotation) * sphere.Radius, color);
        Add(center - Vector3.Transform(Vector3.UnitZ, rotation) * sphere.Radius, center + Vector3.Transform(Vector3.UnitZ, rotation) * sphere.Radius, color);
    }

    void Add(Vector3 from, Vector3 to, Vector4 color)
    {
        // The array only grows: 21 boxes take 252 of the first 256 entries, and the 22nd doubles
        // it to 512.
        if (lineCount == lines.Length)
            Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new DebugLine(from, to, color);
    }
}

/*
 * Turns entities that carry a mesh, position and rotation into lit instances for the sink, with
 * one world matrix per entity. Two queries split them by whether they also carry a non-uniform
 * scale, and both belong to one world, so Collect rebuilds them when the default world is another
 * one. After that it walks the chunks of each query and reads the components as parallel spans,
 * where index i is the same entity in each.
 */
using System.Numerics;
using Updraft.Engine.Entities;
using World = Updraft.Engine.Entities.World;

namespace Updraft.Desktop.Rendering;

/// <summary>Hands every entity with a render mesh to the instanced batches: one call per mesh kind, however many balls.</summary>
public sealed class EntityFeed : IInstanceFeed
{
    World? world;
    EntityQuery? withScale, withoutScale;

    public void Collect(IInstanceSink sink)
    {
        if (World.Default is not { IsCreated: true } current) return;
        // Compared by reference: queries made for an earlier world must not be used on its
        // successor.
        if (current != world)
        {
            world = current;
            var em = current.EntityManager;
            withScale = em.CreateEntityQuery(ComponentType.ReadOnly<RenderMesh>(), ComponentType.ReadOnly<Translation>(), ComponentType.ReadOnly<Rotation>(), ComponentType.ReadOnly<NonUniformScale>());
            // Excluding the scale component keeps the two queries disjoint; without it a scaled
            // entity would be added twice.
            withoutScale = em.CreateEntityQuery(new EntityQueryDesc
            {
                All = [ComponentType.ReadOnly<RenderMesh>(), ComponentType.ReadOnly<Translation>(), ComponentType.ReadOnly<Rotation>()],
                None = [ComponentType.ReadOnly<NonUniformScale>()],
            });
        }
        var manager = current.EntityManager;
        var meshes = manager.GetComponentTypeHandle<RenderMesh>(true);
        var positions = manager.GetComponentTypeHandle<Translation>(true);
        var rotations = manager.GetComponentTypeHandle<Rotation>(true);
        var scales = manager.GetComponentTypeHandle<NonUniformScale>(true);
        // The level makes room for its most balls when it loads; the batches follow then, not on the frame a gate multiplies.
        var reserved = manager.MostReserved;
        foreach (var chunk in withScale!.GetChunks())
        {
            var m = chunk.GetReadOnlySpan(meshes);
            // The count check guards m[0]. Only the first entity's mesh gets the reservation;
            // FrameBatches still takes any others, doubling a full buffer.
            if (chunk.Count > 0) sink.Reserve(m[0].Mesh, reserved);
            var t = chunk.GetReadOnlySpan(positions);
            var r = chunk.GetReadOnlySpan(rotations);
            var s = chunk.GetReadOnlySpan(scales);
            // Row-vector order: scale first, then rotation, then translation, so the mesh turns
            // about its own middle.
            for (var i = 0; i < chunk.Count; i++)
                sink.Add(m[i].Mesh, Matrix4x4.CreateScale(s[i].Value * Size(m[i])) * Matrix4x4.CreateFromQuaternion(r[i].Value) * Matrix4x4.CreateTranslation(t[i].Value),
                    Colour(m[i].Color), ShaderKind.Lit, 0.65f);
        }
        foreach (var chunk in withoutScale!.GetChunks())
        {
            var m = chunk.GetReadOnlySpan(meshes);
            var t = chunk.GetReadOnlySpan(positions);
            var r = chunk.GetReadOnlySpan(rotations);
            if (chunk.Count > 0) sink.Reserve(m[0].Mesh, reserved);
            for (var i = 0; i < chunk.Count; i++)
                sink.Add(m[i].Mesh, Matrix4x4.CreateScale(Size(m[i])) * Matrix4x4.CreateFromQuaternion(r[i].Value) * Matrix4x4.CreateTranslation(t[i].Value), Colour(m[i].Color), ShaderKind.Lit, 0.65f);
        }
    }

    /// <summary>
    /// Zero counts as unset, since it would shrink the mesh to a point. Size multiplies the scale:
    /// 0.5 with (1, 2, 1) gives (0.5, 1, 0.5).
    /// </summary>
    static float Size(in RenderMesh mesh) => mesh.Size == 0 ? 1f : mesh.Size;

    static Engine.Core.Color Colour(Vector4 c) => new(c.X, c.Y, c.Z, c.W);
}

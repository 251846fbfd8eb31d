using Updraft.Engine.Entities;
using Updraft.Engine.Physics;

namespace Updraft.Game.BallWorld;

/// <summary>
/// Keeps each glass edge's box on the lid or floor as drawn at the fan's current scale, so no ball on the fan is
/// seen above the glass or below it. Where the container's own top or bottom stands inside the drawn glass (an
/// enlarged fan's lid, a shrunk fan's floor), the edge box lies beyond it and changes nothing.
/// </summary>
public sealed class GlassEdgeSystem : SystemBase
{
    EntityQuery edges = null!;
    LevelManager? placedFor;

    protected override void OnCreate() =>
        edges = GetEntityQuery(ComponentType.ReadOnly<GlassEdgeData>(), ComponentType.ReadOnly<PhysicsCollider>());

    protected override void OnUpdate()
    {
        if (LevelManager.Instance is not { fan: { } fan }) return;
        var scale = fan.Transform.LossyScale.Y;
        // A level's first update places every edge box, so each has its own collider before the first pickup's frame.
        var first = placedFor != LevelManager.Instance;
        placedFor = LevelManager.Instance;
        var em = EntityManager;
        var handle = em.GetComponentTypeHandle<GlassEdgeData>(true);
        // Only the colliders change here, never the store's layout, so the chunks can be walked while writing.
        foreach (var chunk in edges.GetChunks())
        {
            var data = chunk.GetReadOnlySpan(handle);
            var entities = chunk.GetEntities();
            for (var i = 0; i < chunk.Count; i++)
            {
                var geometry = em.GetBoxGeometry(entities[i]);
                // The box stands upright in the fan's frame: its face on the drawn edge, the rest beyond the glass.
                var half = geometry.Size.Y / 2;
                var center = data[i].height * scale + (data[i].floor ? -half : half);
                if (!first && MathF.Abs(geometry.Center.Y - center) < 1e-4f) continue;
                var moved = geometry.Center;
                moved.Y = center;
                em.SetBoxGeometry(entities[i], geometry with { Center = moved });
            }
        }
    }
}

using Updraft.Engine.Entities;
using Updraft.Engine.Physics;

namespace Updraft.Game.BallWorld;

/// <summary>
/// Keeps each glass lid's ceiling box just above the lid as drawn, at the fan's current scale, so no ball on the
/// fan is ever seen above the glass. An enlarged fan draws its lid above the container's own top, where the
/// ceiling changes nothing.
/// </summary>
public sealed class GlassLidSystem : SystemBase
{
    EntityQuery lids = null!;

    protected override void OnCreate() =>
        lids = GetEntityQuery(ComponentType.ReadOnly<GlassLidData>(), ComponentType.ReadOnly<PhysicsCollider>());

    protected override void OnUpdate()
    {
        if (LevelManager.Instance is not { fan: { } fan }) return;
        var scale = fan.Transform.LossyScale.Y;
        var em = EntityManager;
        var handle = em.GetComponentTypeHandle<GlassLidData>(true);
        foreach (var chunk in lids.GetChunks())
        {
            var data = chunk.GetReadOnlySpan(handle);
            var entities = chunk.GetEntities();
            for (var i = 0; i < chunk.Count; i++)
            {
                var geometry = em.GetBoxGeometry(entities[i]);
                // The box's underside on the drawn lid's underside (boxes of the container stand upright in the fan's frame).
                var center = data[i].height * scale + geometry.Size.Y / 2;
                if (MathF.Abs(geometry.Center.Y - center) < 1e-4f) continue;
                var moved = geometry.Center;
                moved.Y = center;
                em.SetBoxGeometry(entities[i], geometry with { Center = moved });
            }
        }
    }
}

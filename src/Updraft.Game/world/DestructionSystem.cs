using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>Counts every <see cref="DestructibleData.lifeTime"/> down by the frame time and destroys the entity once it reaches zero.</summary>
public sealed class DestructionSystem : SystemBase
{
    /// <summary>
    /// Subtracting 1/60 s in floats 180 times leaves about 2e-6 s of a 3 s lifetime; without this slack the
    /// ball would outlive its 3 s by a frame.
    /// </summary>
    const float RoundingSlack = 1e-4f;

    EntityQuery destructibles = null!;

    protected override void OnCreate() => destructibles = GetEntityQuery(ComponentType.ReadWrite<DestructibleData>());

    protected override void OnUpdate()
    {
        var ecb = new EntityCommandBuffer();
        var deltaTime = Time.DeltaTime;
        var handle = GetComponentTypeHandle<DestructibleData>();
        foreach (var chunk in destructibles.GetChunks())
        {
            var entities = chunk.GetEntities();
            var data = chunk.GetSpan(handle);
            for (var i = 0; i < data.Length; i++)
            {
                data[i].lifeTime -= deltaTime;
                if (data[i].lifeTime <= RoundingSlack)
                    ecb.DestroyEntity(entities[i]);
            }
        }
        ecb.Playback(EntityManager);
        ecb.Dispose();
    }
}

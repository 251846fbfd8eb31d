using Updraft.Engine.Entities;
using Updraft.Engine.Physics;
using Updraft.Game.BallWorld;

namespace Updraft.Game;

// The container's geometry and the ball queries: the fan's side of the entity world.
public sealed partial class Fan
{
    // Made once per fan: the counts are asked for every frame, and the level's world outlives none of them.
    EntityQuery? ballsOnFan, fanBoxes;

    EntityQuery BallsOnFanQuery => ballsOnFan ??= LevelManager.EntityManager.CreateEntityQuery(ComponentType.ReadOnly<BallOnFanData>());

    EntityQuery FanBoxesQuery => fanBoxes ??=
        LevelManager.EntityManager.CreateEntityQuery(ComponentType.ReadOnly<BoxColliderData>(), ComponentType.ReadOnly<PhysicsCollider>());

    /// <summary>Every ball on the fan, in the order the entity store lists them. The caller disposes the list.</summary>
    public EntityList GetBallsOnFan(Allocator allocation) => BallsOnFanQuery.ToEntityList(allocation);

    public int GetNumberOfBallsOnFan() => BallsOnFanQuery.CalculateEntityCount();

    /// <summary>Copies every ball on the fan into <paramref name="into"/> (grown if too small), in store order; returns how many.</summary>
    public int CopyBallsOnFan(ref Entity[] into)
    {
        var count = GetNumberOfBallsOnFan();
        if (into.Length < count) into = new Entity[count];
        var n = 0;
        foreach (var chunk in BallsOnFanQuery.GetChunks())
            foreach (var entity in chunk.GetEntities())
                into[n++] = entity;
        return n;
    }

    /// <summary>
    /// Calls <paramref name="change"/> once for every fan box with its flags, current geometry and the two factors,
    /// in store order. The changes are static lambdas (made once) and the boxes are walked in place, so a pickup
    /// allocates nothing here.
    /// </summary>
    void ForEachBox(Func<BoxColliderData, BoxGeometry, float, float, BoxGeometry> change, float s = 0f, float e = 0f)
    {
        var em = LevelManager.EntityManager;
        // Only components change here, never the store's layout, so the chunks can be walked while writing.
        foreach (var chunk in FanBoxesQuery.GetChunks())
            foreach (var entity in chunk.GetEntities())
            {
                var data = em.GetComponent<BoxColliderData>(entity);
                var geometry = em.GetComponent<PhysicsCollider>(entity).Value.AsBox().Geometry;
                em.SetBoxGeometry(entity, change(data, geometry, s, e));
            }
    }

    public void InitializeContainer() =>
        ForEachBox(static (data, g, _, _) => g with { Center = data.startingCenter, Size = data.startingSize });

    public void ShrinkContainer()
    {
        shrunkTimes += 1;
        ForEachBox(static (data, g, s, _) =>
        {
            var size = g.Size;
            if (data.bottom) size.X /= s;
            else
            {
                size.X += s * 0.5f;
                size.Y += s * 0.5f;
            }
            return g with { Size = size };
        }, shrinking);
    }

    public void EnlargeContainer()
    {
        if (shrunkTimes > 0)
        {
            shrunkTimes -= 1;
            ForEachBox(static (data, g, s, _) =>
            {
                var size = g.Size;
                if (data.bottom) size.X *= s;
                else
                {
                    size.X -= s * 0.5f;
                    size.Y -= s * 0.5f;
                }
                return g with { Size = size };
            }, shrinking);
            return;
        }
        ForEachBox(static (data, g, _, e) =>
        {
            var size = g.Size;
            var center = g.Center;
            size.Y += e * 0.5f;
            size.Z += e * 0.5f;
            if (data.top) center.X += e * 0.5f;
            else if (!data.bottom)
            {
                center.X += e * 0.25f;
                center.Y += e * 0.25f;
            }
            return g with { Size = size, Center = center };
        }, 0f, enlargement);
    }
}

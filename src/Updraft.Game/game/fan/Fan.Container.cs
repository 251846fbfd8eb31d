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

    /// <summary>Calls <paramref name="change"/> once for every fan box with its flags and current geometry.</summary>
    void ForEachBox(Func<BoxColliderData, BoxGeometry, BoxGeometry> change)
    {
        var em = LevelManager.EntityManager;
        using var boxes = FanBoxesQuery.ToEntityList(Allocator.Temp);
        foreach (var e in boxes)
        {
            var data = em.GetComponent<BoxColliderData>(e);
            var geometry = em.GetComponent<PhysicsCollider>(e).Value.AsBox().Geometry;
            em.SetBoxGeometry(e, change(data, geometry));
        }
    }

    public void InitializeContainer() =>
        ForEachBox((data, g) => g with { Center = data.startingCenter, Size = data.startingSize });

    public void ShrinkContainer()
    {
        shrunkTimes += 1;
        var s = shrinking;
        ForEachBox((data, g) =>
        {
            var size = g.Size;
            if (data.bottom) size.X /= s;
            else
            {
                size.X += s * 0.5f;
                size.Y += s * 0.5f;
            }
            return g with { Size = size };
        });
    }

    public void EnlargeContainer()
    {
        float s = shrinking, e = enlargement;
        if (shrunkTimes > 0)
        {
            shrunkTimes -= 1;
            ForEachBox((data, g) =>
            {
                var size = g.Size;
                if (data.bottom) size.X *= s;
                else
                {
                    size.X -= s * 0.5f;
                    size.Y -= s * 0.5f;
                }
                return g with { Size = size };
            });
            return;
        }
        ForEachBox((data, g) =>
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
        });
    }
}

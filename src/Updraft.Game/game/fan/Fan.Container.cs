using System.Numerics;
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
    /// in store order. The changes are delegates made with the fan and the boxes are walked in place, so a pickup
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

    // The box changes as delegates made with the fan: a lambda's delegate is made on its first call, which would
    // be the first pickup's frame.
    readonly Func<BoxColliderData, BoxGeometry, float, float, BoxGeometry> startingBox = StartingBox, shrunkBox = ShrunkBox,
        unshrunkBox = UnshrunkBox, enlargedBox = EnlargedBox;

    public void InitializeContainer() => ForEachBox(startingBox);

    public void ShrinkContainer()
    {
        shrunkTimes += 1;
        ForEachBox(shrunkBox, shrinking);
    }

    public void EnlargeContainer()
    {
        if (shrunkTimes > 0)
        {
            shrunkTimes -= 1;
            ForEachBox(unshrunkBox, shrinking);
            return;
        }
        ForEachBox(enlargedBox, 0f, enlargement);
    }

    static BoxGeometry StartingBox(BoxColliderData data, BoxGeometry g, float s, float e) =>
        g with { Center = data.startingCenter, Size = data.startingSize };

    static BoxGeometry ShrunkBox(BoxColliderData data, BoxGeometry g, float s, float e)
    {
        var size = g.Size;
        if (data.bottom) size.X /= s;
        else
        {
            size.X += s * 0.5f;
            size.Y += s * 0.5f;
        }
        return g with { Size = size };
    }

    static BoxGeometry UnshrunkBox(BoxColliderData data, BoxGeometry g, float s, float e)
    {
        var size = g.Size;
        if (data.bottom) size.X *= s;
        else
        {
            size.X -= s * 0.5f;
            size.Y -= s * 0.5f;
        }
        return g with { Size = size };
    }

    static BoxGeometry EnlargedBox(BoxColliderData data, BoxGeometry g, float s, float e)
    {
        var size = g.Size;
        var center = g.Center;
        size.Y += e * 0.5f;
        size.Z += e * 0.5f;
        // The centre moves along the box's own axes, as its size grows: each wall's x points out of the
        // container and the top's x points up. Read in the fan's axes, every wall would move the same way
        // and the left one would sweep through the heap, pushing balls out of the container.
        var shift = data.top ? new Vector3(e * 0.5f, 0, 0)
            : !data.bottom ? new Vector3(e * 0.25f, e * 0.25f, 0)
            : Vector3.Zero;
        center += Vector3.Transform(shift, g.Orientation);
        return g with { Size = size, Center = center };
    }
}

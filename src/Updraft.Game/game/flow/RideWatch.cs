using System.Numerics;
using Updraft.Engine.Entities;
using Updraft.Game.BallWorld;

namespace Updraft.Game;

/// <summary>What a ride looked like and how often the container was full, as a <see cref="RideWatch"/> saw it.</summary>
/// <param name="FullShare">Share of the ride's frames on which the balls on the fan filled the container.</param>
/// <param name="TopHeight">Height above the container's floor that 5 % of the heap's ball samples reached, in metres: the top of the bounce.</param>
/// <param name="Spread">Standard deviation of those heights, in metres: how far the heap is spread up and down.</param>
/// <param name="OutsideShare">Share of the samples of balls on the fan whose centre was outside the glass as drawn.</param>
/// <param name="DroppedRisingShare">Share of the dropped balls seen rising after their drop (more than <see cref="RideWatch.Rise"/> above where they were first seen dropped).</param>
public readonly record struct RideLook(float FullShare, float TopHeight, float Spread, float OutsideShare, float DroppedRisingShare);

/// <summary>
/// Watches the fan's ride frame by frame from outside: how long the container stays full, how high the heap
/// bounces, and whether any ball is seen where the glass says it cannot be.
/// </summary>
public sealed class RideWatch
{
    /// <summary>Every how many frames the balls are sampled.</summary>
    public const int SampleEvery = 3;

    /// <summary>How far above where it was first seen dropped a ball must be seen to count as rising, in metres.</summary>
    public const float Rise = 0.2f;

    // The glass as the fan's model draws it, in the model's own units: half its width and depth, its floor and lid.
    const float GlassHalf = 1.65f, GlassFloor = 0.5f, GlassLid = 4.3f;

    readonly List<float> heights = [];
    EntityQuery? onFan, dropped, boxes;
    int rideFrames, fullFrames;
    readonly Dictionary<Entity, float> droppedAt = [];
    readonly HashSet<Entity> rose = [];
    long onFanSamples, outsideSamples;
    float floor = float.NaN;

    /// <summary>Called once a frame while the fan rides (after the first touch, until the end of the track).</summary>
    public void Observe(Fan fan)
    {
        var count = fan.GetNumberOfBallsOnFan();
        rideFrames++;
        if (count > 0 && count >= fan.currentCapacity) fullFrames++;
        if (rideFrames % SampleEvery != 0) return;
        var em = LevelManager.EntityManager;
        if (float.IsNaN(floor)) floor = Floor(em);
        onFan ??= em.CreateEntityQuery(ComponentType.ReadOnly<BallOnFanData>(), ComponentType.ReadOnly<Translation>());
        dropped ??= em.CreateEntityQuery(ComponentType.ReadOnly<DestructibleData>(), ComponentType.ReadOnly<BallData>(), ComponentType.ReadOnly<Translation>());
        var translations = em.GetComponentTypeHandle<Translation>(true);
        var balls = em.GetComponentTypeHandle<BallData>(true);
        var transform = fan.Transform;
        var inverse = Quaternion.Inverse(transform.Rotation);
        var origin = transform.Position;
        foreach (var chunk in onFan.GetChunks())
            foreach (ref readonly var t in chunk.GetReadOnlySpan(translations))
            {
                heights.Add(Vector3.Transform(t.Value - origin, inverse).Y - floor);
                onFanSamples++;
                var drawn = transform.InverseTransformPoint(t.Value);
                if (MathF.Abs(drawn.X) > GlassHalf || MathF.Abs(drawn.Z) > GlassHalf || drawn.Y > GlassLid || drawn.Y < GlassFloor)
                    outsideSamples++;
            }
        foreach (var chunk in dropped.GetChunks())
        {
            var data = chunk.GetReadOnlySpan(balls);
            var positions = chunk.GetReadOnlySpan(translations);
            var entities = chunk.GetEntities();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (data[i].launched) continue;
                var height = Vector3.Transform(positions[i].Value - origin, inverse).Y;
                if (!droppedAt.TryGetValue(entities[i], out var first)) droppedAt[entities[i]] = height;
                else if (height > first + Rise) rose.Add(entities[i]);
            }
        }
    }

    public RideLook Seen()
    {
        float top = 0, spread = 0;
        if (heights.Count > 0)
        {
            var sorted = heights.ToArray();
            Array.Sort(sorted);
            top = sorted[Math.Min(sorted.Length - 1, (int)(0.95 * sorted.Length))];
            var mean = sorted.Average();
            spread = MathF.Sqrt(sorted.Sum(h => (h - mean) * (h - mean)) / sorted.Length);
        }
        return new RideLook(
            rideFrames == 0 ? 0 : fullFrames / (float)rideFrames, top, spread,
            onFanSamples == 0 ? 0 : outsideSamples / (float)onFanSamples,
            droppedAt.Count == 0 ? 0 : rose.Count / (float)droppedAt.Count);
    }

    // The top face of the container's bottom box as authored, in the fan's frame; the fan's base when it has none.
    float Floor(EntityManager em)
    {
        boxes ??= em.CreateEntityQuery(ComponentType.ReadOnly<BoxColliderData>());
        var handle = em.GetComponentTypeHandle<BoxColliderData>(true);
        foreach (var chunk in boxes.GetChunks())
            foreach (ref readonly var box in chunk.GetReadOnlySpan(handle))
                if (box.bottom && !box.top)
                    return box.startingCenter.Y + MathF.Min(box.startingSize.X, MathF.Min(box.startingSize.Y, box.startingSize.Z)) / 2;
        return 0;
    }
}

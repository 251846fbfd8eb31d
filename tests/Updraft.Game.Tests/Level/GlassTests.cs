using System.Numerics;
using Updraft.Engine.Entities;
using Updraft.Game.BallWorld;

namespace Updraft.Game.Tests.Level;

/// <summary>What the player sees of the balls against the glass: counted balls inside it, dropped ones falling away.</summary>
public class GlassTests
{
    static HeadlessHost Start(GameHarness game, int balls, int capacity)
    {
        LevelScene.Edit(game, 1, s => s.Bare().Manager("unitsToSpawn", balls).Manager("startingCapacity", capacity).Manager("capacityChangeFactor", 0.5f));
        var host = game.StartLevel();
        host.Tap();
        return host;
    }

    static Fan Fan => LevelManager.Instance!.fan!;

    [Theory]
    [InlineData(0, 300)]
    [InlineData(1, 200)]
    [InlineData(2, 100)]
    [InlineData(3, 50)]
    [InlineData(-1, 150)]
    [InlineData(-3, 300)]
    public void Counted_balls_stay_inside_the_glass_as_drawn_however_often_the_container_shrank_or_grew(int shrinks, int balls)
    {
        // A full heap keeps hitting the top; each shrink draws the glass smaller faster than it brings the container's own top down.
        using var game = new GameHarness();
        // Grown, the glass draws its floor above the container's own bottom; an enlargement once moved a wall through the heap.
        var host = Start(game, balls, capacity: shrinks >= 0 ? balls << shrinks : balls);
        for (var i = 0; i < Math.Abs(shrinks); i++)
        {
            if (shrinks > 0) Fan.NegativePickupEffect(-1);
            else Fan.PositivePickupEffect(5);
            host.RunSeconds(0.6f);
        }
        Assert.Equal(balls, LevelHarness.BallsOnFan);
        Assert.Equal(MathF.Pow(1.2f, -shrinks), Fan.Transform.LocalScale.Y, 1e-3f);
        var watch = new RideWatch();
        for (var f = 0; f < 600; f++)
        {
            host.Step();
            watch.Observe(Fan);
        }
        var seen = watch.Seen();
        // Without the boxes that keep to the drawn glass a tenth to a quarter of the samples are outside; a ball
        // squeezed for a frame past a face by a packed heap (multithreaded steps differ run to run) is not that.
        Assert.InRange(seen.OutsideShare, 0f, 0.001f);
        Assert.Equal(shrinks >= 0 ? 1f : 0f, seen.FullShare);
        Assert.InRange(seen.TopHeight, 0.3f, 4f);
    }

    [Fact]
    public void Balls_dropped_for_capacity_fall_away_and_never_rise_before_they_vanish()
    {
        using var game = new GameHarness();
        var host = Start(game, balls: 60, capacity: 60);
        host.RunSeconds(1f);
        var em = LevelManager.EntityManager;
        // Halving the room drops half of a heap in full bounce, slow balls among them.
        Fan.NegativePickupEffect(-1);
        var dropped = Balls.Query(ComponentType.ReadOnly<DestructibleData>());
        Assert.Equal(30, dropped.Length);
        var start = dropped.ToDictionary(b => b, Height);
        for (var f = 0; f < 170; f++)
        {
            host.Step();
            foreach (var b in dropped)
                Assert.True(Height(b) <= start[b] + 0.01f, $"a dropped ball rose {Height(b) - start[b]:0.00} m");
        }
        Assert.All(dropped, b => Assert.True(Height(b) < 0, "still in the container after almost three seconds"));

        float Height(Entity b) => Vector3.Transform(em.GetComponent<Translation>(b).Value - Fan.Transform.Position, Quaternion.Inverse(Fan.Transform.Rotation)).Y;
    }
}

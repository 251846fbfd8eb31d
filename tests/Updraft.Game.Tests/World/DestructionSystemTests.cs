/*
 * Checks when DestructionSystem removes a ball whose DestructibleData lifetime runs out, by
 * stepping a private world in frames of 1/60 s. The constructor puts the system into the
 * simulation group, so each world.Update runs it once.
 */
using Updraft.Engine.Entities;
using Updraft.Game.BallWorld;

namespace Updraft.Game.Tests.BallWorld;

public sealed class DestructionSystemTests : IDisposable
{
    const float Frame = 1f / 60f;
    readonly World world = new("destruction test");

    public DestructionSystemTests() =>
        world.SimulationGroup.AddSystemToUpdateList(world.GetOrCreateSystem<DestructionSystem>());

    public void Dispose() => world.Dispose();

    Entity Dropped(float lifeTime)
    {
        var ball = world.EntityManager.CreateEntity(ComponentType.ReadWrite<BallData>());
        world.EntityManager.AddComponent(ball, new DestructibleData { lifeTime = lifeTime });
        return ball;
    }

    [Fact]
    public void A_ball_dropped_with_three_seconds_goes_in_the_frame_that_reaches_three_seconds()
    {
        var ball = Dropped(3.0f);
        // Has no DestructibleData, so it must outlive the dropped ball.
        var bystander = world.EntityManager.CreateEntity(ComponentType.ReadWrite<BallData>());

        // 174 frames of 1/60 s make 2.9 s.
        for (var frame = 1; frame <= 174; frame++)
            world.Update(Frame);
        Assert.True(world.EntityManager.Exists(ball), "still there after 2.9 s");

        // Five more updates bring the total to 179, about 2.983 s; the next one is the 180th and
        // reaches 3.0 s.
        for (var frame = 175; frame < 180; frame++)
            world.Update(Frame);
        Assert.True(world.EntityManager.Exists(ball), "still there one frame before 3.0 s");

        world.Update(Frame);
        Assert.False(world.EntityManager.Exists(ball));
        Assert.True(world.EntityManager.Exists(bystander));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_lifetime_already_used_up_ends_in_the_next_update(float lifeTime)
    {
        // Zero and negative lifetimes are accepted on creation; the ball goes only when the system
        // next runs.
        var ball = Dropped(lifeTime);

        world.Update(Frame);

        Assert.False(world.EntityManager.Exists(ball));
    }
}

/*
 * Checks that an entity command buffer records changes and applies them to an entity manager only
 * on playback, in the order recorded. Each test records against a fresh world, plays the buffer
 * back, disposes it and then reads the result from the manager. Entities created through the
 * buffer are found again by query, since the handle it returns serves for recording further
 * commands.
 */
using Updraft.Engine.Entities;

namespace Updraft.Engine.Tests.Entities;

public sealed class EntityCommandBufferTests : IDisposable
{
    readonly World world = new("test");
    EntityManager Manager => world.EntityManager;

    public void Dispose() => world.Dispose();

    [Fact]
    public void Playback_applies_commands_in_record_order()
    {
        var target = Manager.CreateEntity();
        var ecb = new EntityCommandBuffer();
        ecb.AddComponent(target, new Health { Value = 1 });
        ecb.SetComponent(target, new Health { Value = 2 });
        ecb.AddComponent<Marked>(target);
        ecb.RemoveComponent<Marked>(target);
        var created = ecb.CreateEntity();
        ecb.AddComponent(created, new Speed { Value = 3 });
        ecb.SetComponent(created, new Speed { Value = 4 });

        // Recording alone must leave the manager untouched; the added component appears only after
        // playback.
        Assert.False(Manager.HasComponent<Health>(target));
        ecb.Playback(Manager);
        ecb.Dispose();

        // The set was recorded after the add, so its value wins; applied the other way round, this
        // would not be 2.
        Assert.Equal(2, Manager.GetComponent<Health>(target).Value);
        Assert.False(Manager.HasComponent<Marked>(target));
        using var withSpeed = Manager.CreateEntityQuery(ComponentType.ReadOnly<Speed>()).ToEntityList();
        Assert.Equal(1, withSpeed.Length);
        Assert.Equal(4, Manager.GetComponent<Speed>(withSpeed[0]).Value);
    }

    [Fact]
    public void Destroying_twice_destroys_once_and_later_commands_on_the_dead_are_skipped()
    {
        var ball = Manager.CreateEntity(ComponentType.ReadWrite<Health>());
        var other = Manager.CreateEntity(ComponentType.ReadWrite<Health>());
        var ecb = new EntityCommandBuffer();
        // From here on every command naming the ball after its first destroy must be skipped
        // without an exception, leaving the rest of the buffer to run.
        ecb.DestroyEntity(ball);
        ecb.DestroyEntity(ball);
        ecb.AddComponent<Marked>(ball);
        ecb.SetComponent(ball, new Health { Value = 9 });
        // A slot freed by the destroy may be reused by this create; the dead handle must still miss it.
        var fresh = ecb.CreateEntity();
        ecb.AddComponent(fresh, new Health { Value = 5 });
        ecb.RemoveComponent<Health>(ball);
        ecb.SetComponent(other, new Health { Value = 3 });

        ecb.Playback(Manager);
        ecb.Dispose();

        Assert.False(Manager.Exists(ball));
        // Two entities at the start, less the ball, plus the fresh one.
        Assert.Equal(2, Manager.EntityCount);
        Assert.Equal(3, Manager.GetComponent<Health>(other).Value);
        using var all = Manager.CreateEntityQuery(ComponentType.ReadOnly<Health>()).ToEntityList();
        // The fresh entity is known by its value of 5. Having Health but not Marked proves that
        // the commands for the dead ball did not land on it, even if it took over the ball's slot.
        Assert.Contains(all.AsSpan().ToArray(), e => Manager.GetComponent<Health>(e).Value == 5 && !Manager.HasComponent<Marked>(e));
    }

    [Fact]
    public void Instantiate_through_the_buffer_copies_the_prototype()
    {
        var prototype = Manager.CreateEntity(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Prefab>());
        Manager.SetComponent(prototype, new Health { Value = 11 });
        var ecb = new EntityCommandBuffer();
        var copy = ecb.Instantiate(prototype);
        ecb.AddComponent(copy, new Speed { Value = 2 });

        ecb.Playback(Manager);
        ecb.Dispose();

        // Only the copy was given Speed, so the prototype cannot match this query, and the 11 must
        // have been copied from it.
        using var copies = Manager.CreateEntityQuery(ComponentType.ReadOnly<Health>(), ComponentType.ReadOnly<Speed>()).ToEntityList();
        Assert.Equal(1, copies.Length);
        Assert.Equal(11, Manager.GetComponent<Health>(copies[0]).Value);
    }

    [Fact]
    public void A_disposed_buffer_refuses_use_and_plays_back_only_once()
    {
        var ecb = new EntityCommandBuffer();
        // A second variable for the same buffer: disposing through one must also be seen through
        // the other.
        var copy = ecb;
        ecb.CreateEntity();
        ecb.Playback(Manager);
        Assert.Throws<InvalidOperationException>(() => ecb.Playback(Manager));
        ecb.Dispose();

        Assert.False(copy.IsCreated);
        Assert.Throws<InvalidOperationException>(() => copy.DestroyEntity(Entity.Null));
        // One entity from the single playback; the refused second one must not have created
        // another.
        Assert.Equal(1, Manager.EntityCount);
    }
}

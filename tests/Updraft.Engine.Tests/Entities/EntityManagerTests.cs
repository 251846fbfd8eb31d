/*
 * Covers the entity store: handles, component changes, copying, queries, chunk access and
 * allocation. Each test has a world of its own, disposed afterwards, and works through its entity
 * manager. Adding or removing a component moves an entity to the group with its new component set,
 * so many tests check that values, handles and queries stay right across such moves. Structural
 * changes are refused while chunks are being iterated.
 */
using Updraft.Engine.Entities;

namespace Updraft.Engine.Tests.Entities;

public sealed class EntityManagerTests : IDisposable
{
    readonly World world = new("test");
    EntityManager Manager => world.EntityManager;

    public void Dispose() => world.Dispose();

    [Fact]
    public void Destroyed_handle_stays_dead_when_its_slot_is_reused()
    {
        var old = Manager.CreateEntity(ComponentType.ReadWrite<Health>());
        Manager.DestroyEntity(old);
        var reused = Manager.CreateEntity(ComponentType.ReadWrite<Health>());
        Manager.SetComponent(reused, new Health { Value = 7 });

        // Confirms that the slot really was reused, without which the checks below would prove
        // little. As the index is equal, something else in the handle must tell the two apart.
        Assert.Equal(old.Index, reused.Index);
        Assert.False(Manager.Exists(old));
        Assert.False(Manager.HasComponent<Health>(old));
        Assert.Throws<InvalidOperationException>(() => Manager.GetComponent<Health>(old));
        Assert.False(Manager.GetComponentLookup<Health>().HasComponent(old));

        // Destroying a dead handle does nothing; above all it must not remove the entity that now
        // lives in the slot.
        Manager.DestroyEntity(old);
        Assert.True(Manager.Exists(reused));
        Assert.Equal(7, Manager.GetComponent<Health>(reused).Value);
        Assert.False(Manager.Exists(Entity.Null));
    }

    [Fact]
    public void Values_survive_adding_and_removing_other_components()
    {
        var entities = Enumerable.Range(0, 500).Select(i =>
        {
            var e = Manager.CreateEntity();
            // Each entity carries its own number, so a value lost or swapped during a later move
            // is noticed.
            Manager.AddComponent(e, new Health { Value = i });
            return e;
        }).ToArray();
        foreach (var e in entities.Where((_, i) => i % 2 == 0))
        {
            Manager.AddComponent(e, new Speed { Value = 1.5f });
            Manager.AddComponent<Marked>(e);
        }
        foreach (var e in entities.Where((_, i) => i % 4 == 0))
            Manager.RemoveComponent<Speed>(e);
        // Destroys from all three component sets made above: Health alone, Health with Marked, and
        // the full three. Entity 3, 0 and 6 are examples of each.
        foreach (var e in entities.Where((_, i) => i % 3 == 0))
            Manager.DestroyEntity(e);

        for (var i = 0; i < entities.Length; i++)
        {
            var e = entities[i];
            Assert.Equal(i % 3 != 0, Manager.Exists(e));
            if (i % 3 == 0)
                continue;
            Assert.Equal(i, Manager.GetComponent<Health>(e).Value);
            Assert.Equal(i % 2 == 0, Manager.HasComponent<Marked>(e));
            // Entity 2 keeps its Speed, while entity 4 was given one and lost it again.
            Assert.Equal(i % 2 == 0 && i % 4 != 0, Manager.HasComponent<Speed>(e));
        }
        // Adding 2 rounds the division up, because entity 0 counts as a multiple of 3: 502 / 3
        // gives 167 destroyed, leaving 333.
        Assert.Equal(entities.Length - (entities.Length + 2) / 3, Manager.EntityCount);
    }

    [Fact]
    public void Instantiate_copies_every_component_and_drops_the_prototype_tag()
    {
        var prototype = Manager.CreateEntity(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Marked>(), ComponentType.ReadWrite<Prefab>());
        Manager.SetComponent(prototype, new Health { Value = 42 });
        var query = Manager.CreateEntityQuery(ComponentType.ReadOnly<Health>());
        // The prototype has Health, yet its Prefab tag hides it from a query that does not ask for
        // the tag. The same query later counts the copy, so it need not be created again.
        Assert.Equal(0, query.CalculateEntityCount());

        var copy = Manager.Instantiate(prototype);

        Assert.Equal(42, Manager.GetComponent<Health>(copy).Value);
        Assert.True(Manager.HasComponent<Marked>(copy));
        Assert.False(Manager.HasComponent<Prefab>(copy));
        Assert.Equal(1, query.CalculateEntityCount());
    }

    [Fact]
    public void Queries_match_all_any_and_none_in_store_order()
    {
        var healthOnly = Manager.CreateEntity(ComponentType.ReadWrite<Health>());
        var both = Manager.CreateEntity(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Speed>());
        var marked = Manager.CreateEntity(ComponentType.ReadWrite<Speed>(), ComponentType.ReadWrite<Marked>());
        var secondHealth = Manager.CreateEntity(ComponentType.ReadWrite<Health>());

        // The result is copied to an array before the list is disposed on return.
        Entity[] Matching(EntityQueryDesc desc)
        {
            using var list = Manager.CreateEntityQuery(desc).ToEntityList();
            return list.AsSpan().ToArray();
        }

        // Entities come grouped by component set, in the order the sets first appeared, and not by
        // creation: secondHealth was created last but stands before both.
        Assert.Equal([healthOnly, secondHealth, both], Matching(new EntityQueryDesc { All = [ComponentType.ReadOnly<Health>()] }));
        Assert.Equal([healthOnly, secondHealth], Matching(new EntityQueryDesc { All = [ComponentType.ReadOnly<Health>()], None = [ComponentType.ReadOnly<Speed>()] }));
        // One of the listed components is enough, and an entity having both of them, like marked,
        // is still returned once.
        Assert.Equal([both, marked], Matching(new EntityQueryDesc { Any = [ComponentType.ReadOnly<Speed>(), ComponentType.ReadOnly<Marked>()] }));
    }

    [Fact]
    public void Structural_change_during_iteration_fails_loudly()
    {
        Manager.CreateEntity(ComponentType.ReadWrite<Health>());
        // A different component set, so the iteration has more to visit after the change to the
        // first entity.
        Manager.CreateEntity(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Speed>());
        var query = Manager.CreateEntityQuery(ComponentType.ReadWrite<Health>());

        // Wraps the whole loop, so the exception may come from the change itself or from the next
        // step of the iteration.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var chunk in query.GetChunks())
                Manager.AddComponent<Marked>(chunk.GetEntities()[0]);
        });
    }

    [Fact]
    public void Read_only_handle_gives_no_writable_span()
    {
        Manager.CreateEntity(ComponentType.ReadWrite<Health>());
        var query = Manager.CreateEntityQuery(ComponentType.ReadOnly<Health>());
        var handle = Manager.GetComponentTypeHandle<Health>(isReadOnly: true);

        // The entity created above guarantees one chunk; with none, the loop would pass without
        // checking anything.
        foreach (var chunk in query.GetChunks())
        {
            Assert.Equal(1, chunk.GetReadOnlySpan(handle).Length);
            // The limit lies in the handle and is checked at run time: asking for a writable span
            // compiles but throws.
            Assert.Throws<InvalidOperationException>(() => chunk.GetSpan(handle));
        }
    }

    [Fact]
    public void Destroy_all_entities_leaves_an_empty_reusable_store()
    {
        var first = Enumerable.Range(0, 3000).Select(_ => Manager.CreateEntity(ComponentType.ReadWrite<Health>())).ToArray();

        Manager.DestroyAllEntities();

        Assert.Equal(0, Manager.EntityCount);
        // Clearing the store must invalidate handles given out earlier, just as destroying the
        // entities one by one would.
        Assert.All(first, e => Assert.False(Manager.Exists(e)));
        var again = Manager.CreateEntity(ComponentType.ReadWrite<Health>());
        Assert.Equal(0, Manager.GetComponent<Health>(again).Value);
        Assert.Equal(1, Manager.CreateEntityQuery(ComponentType.ReadOnly<Health>()).CalculateEntityCount());
    }

    [Fact]
    public void After_a_reserve_moving_and_destroying_thousands_of_entities_allocates_nothing()
    {
        // The kinds exist already (a level makes them at load); the reserve is for how many.
        var sample = Manager.CreateEntity(ComponentType.ReadWrite<Health>());
        // Brings the Health and Speed combination into being before measuring, so that setting it
        // up is not counted against the moves.
        Manager.AddComponent(sample, new Speed());
        Manager.DestroyEntity(sample);
        var entities = new Entity[3000];
        for (var i = 0; i < entities.Length; i++) entities[i] = Manager.CreateEntity(ComponentType.ReadWrite<Health>());
        // Both reserves come before the first reading because they may allocate: one makes room
        // for the moved entities, the other for 3000 recorded commands.
        Manager.ReserveChunks(entities[0], entities.Length);
        EntityCommandBuffer.Reserve(entities.Length);

        // This counter covers the current thread only, so tests running elsewhere do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var e in entities) Manager.AddComponent(e, new Speed { Value = 1 });
        var ecb = new EntityCommandBuffer();
        foreach (var e in entities) ecb.DestroyEntity(e);
        ecb.Playback(Manager);
        ecb.Dispose();
        // Read before any assertion, since the assertions may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, Manager.EntityCount);
        Assert.Equal(0, allocated);
    }
}

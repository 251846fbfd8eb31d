/*
 * Checks the order in which a group updates its systems, when systems run, and how worlds create
 * and destroy them. The Logged subclasses write their names to one static list, so the order of
 * entries is the order of calls. That list outlives each test instance, which is why the
 * constructor clears it; the ordering tests clear it again after adding systems, to drop the
 * "create" entries. Systems reach the log only through the world: created with GetOrCreateSystem,
 * added to a group, then driven by Update.
 */
using Updraft.Engine.Entities;

namespace Updraft.Engine.Tests.Entities;

public sealed class SystemTests : IDisposable
{
    readonly World world = new("test");
    static readonly List<string> log = [];

    public SystemTests() => log.Clear();

    public void Dispose() => world.Dispose();

    [DisableAutoCreation]
    abstract class Logged : SystemBase
    {
        /// <summary>
        /// GetType gives the concrete subclass, and the prefixes keep creation and destruction
        /// apart from updates, which log the bare name.
        /// </summary>
        protected override void OnCreate() => log.Add("create " + GetType().Name);
        protected override void OnUpdate() => log.Add(GetType().Name);
        protected override void OnDestroy() => log.Add("destroy " + GetType().Name);
    }

    [DisableAutoCreation, UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true)]
    sealed class EndOfFrame : Logged;

    /// <summary>
    /// Both this and EndOfFrame are placed last, so the UpdateAfter decides between the two.
    /// </summary>
    [DisableAutoCreation, UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true), UpdateAfter(typeof(EndOfFrame))]
    sealed class AfterEndOfFrame : Logged;

    [DisableAutoCreation, UpdateBefore(typeof(EndOfFrame))]
    sealed class Force : Logged;

    [DisableAutoCreation, UpdateAfter(typeof(Force))]
    sealed class Launch : Logged;

    [DisableAutoCreation, UpdateBefore(typeof(Force))]
    sealed class Follow : Logged;

    [DisableAutoCreation, UpdateInGroup(typeof(SimulationSystemGroup), OrderFirst = true)]
    sealed class Begin : Logged;

    [DisableAutoCreation]
    sealed class Unordered : Logged;

    [Fact]
    public void Group_orders_by_placement_then_before_after_then_insertion()
    {
        var group = world.SimulationGroup;
        // The insertion order differs from the expected one on purpose. Begin goes first by
        // placement and the two OrderLast systems go last. In between, Launch waits for Force and
        // Force waits for Follow, so Unordered, the earliest added with nothing to wait for,
        // leads: Unordered, Follow, Force, Launch.
        foreach (var type in new[] { typeof(AfterEndOfFrame), typeof(EndOfFrame), typeof(Launch), typeof(Unordered), typeof(Force), typeof(Begin), typeof(Follow) })
            group.AddSystemToUpdateList(world.GetOrCreateSystem(type));
        log.Clear();

        world.Update(1 / 60f);

        Assert.Equal(["Begin", "Unordered", "Follow", "Force", "Launch", "EndOfFrame", "AfterEndOfFrame"], log);
    }

    [DisableAutoCreation, UpdateAfter(typeof(CycleB))]
    sealed class CycleA : Logged;

    [DisableAutoCreation, UpdateAfter(typeof(CycleA))]
    sealed class CycleB : Logged;

    /// <summary>
    /// A contradiction between placement and order: it is placed last, yet must run before
    /// Unordered, which has no placement.
    /// </summary>
    [DisableAutoCreation, UpdateInGroup(typeof(SimulationSystemGroup), OrderLast = true), UpdateBefore(typeof(Unordered))]
    sealed class LastButBefore : Logged;

    [Theory]
    [InlineData(typeof(CycleA), typeof(CycleB))]
    [InlineData(typeof(LastButBefore), typeof(Unordered))]
    public void Impossible_orders_are_reported(Type first, Type second)
    {
        world.SimulationGroup.AddSystemToUpdateList(world.GetOrCreateSystem(first));
        world.SimulationGroup.AddSystemToUpdateList(world.GetOrCreateSystem(second));

        // Adding the systems succeeds; the conflict is raised when the group is updated.
        Assert.Throws<InvalidOperationException>(() => world.Update(1 / 60f));
    }

    [DisableAutoCreation]
    sealed class InnerGroup : ComponentSystemGroup;

    /// <summary>
    /// EndOfFrame is not a sibling here but sits inside InnerGroup, so the constraint has to apply
    /// to the group that contains it.
    /// </summary>
    [DisableAutoCreation, UpdateBefore(typeof(EndOfFrame))]
    sealed class BeforeInner : Logged;

    [Fact]
    public void Ordering_can_name_a_system_inside_a_member_group()
    {
        var inner = world.GetOrCreateSystem<InnerGroup>();
        inner.AddSystemToUpdateList(world.GetOrCreateSystem<EndOfFrame>());
        world.SimulationGroup.AddSystemToUpdateList(inner);
        // Added after the inner group, so insertion order alone would log EndOfFrame first.
        world.SimulationGroup.AddSystemToUpdateList(world.GetOrCreateSystem<BeforeInner>());
        log.Clear();

        world.Update(1 / 60f);

        Assert.Equal(["BeforeInner", "EndOfFrame"], log);
    }

    /// <summary>
    /// Carries no DisableAutoCreation, so the default world is expected to create it and place it
    /// in the simulation group.
    /// </summary>
    sealed class TimeReader : SystemBase
    {
        public readonly List<float> Seen = [];
        protected override void OnUpdate() => Seen.Add(Time.DeltaTime);
    }

    [Fact]
    public void On_demand_systems_run_only_once_added_and_while_enabled()
    {
        var reader = world.GetOrCreateSystem<TimeReader>();
        Assert.Same(reader, world.GetOrCreateSystem<TimeReader>());
        // Creating a system does not add it to any group, so this update must not reach the
        // reader.
        world.Update(0.1f);
        Assert.Empty(reader.Seen);

        world.SimulationGroup.AddSystemToUpdateList(reader);
        world.Update(0.2f);
        reader.Enabled = false;
        world.Update(0.3f);
        reader.Enabled = true;
        world.Update(0.4f);
        world.SimulationGroup.RemoveSystemFromUpdateList(reader);
        world.Update(0.5f);

        // The missing steps are 0.1 before it was added, 0.3 while disabled and 0.5 after removal.
        Assert.Equal([0.2f, 0.4f], reader.Seen);
        // World time advances whether or not the reader runs: 0.1 + 0.2 + 0.3 + 0.4 + 0.5 = 1.5.
        Assert.Equal(1.5, world.Time.ElapsedTime, 5);
    }

    [Fact]
    public void Disposing_the_world_destroys_systems_in_reverse_creation_order()
    {
        var scratch = new World("scratch");
        scratch.GetOrCreateSystem<Force>();
        scratch.GetOrCreateSystem<Launch>();

        scratch.Dispose();

        Assert.Equal(["create Force", "create Launch", "destroy Launch", "destroy Force"], log);
        Assert.Throws<ObjectDisposedException>(() => scratch.Update(0.1f));
    }

    [Fact]
    public void Default_world_creates_auto_systems_but_not_disabled_ones_and_can_be_recreated()
    {
        World.RegisterSystemAssembly(typeof(SystemTests).Assembly);
        try
        {
            var first = World.CreateDefault();
            Assert.Contains(first.SimulationGroup.Systems, s => s is TimeReader);
            Assert.DoesNotContain(first.Systems, s => s is Logged);
            // Gives the first world one entity, so a count of 0 in the second proves that it
            // starts empty.
            first.EntityManager.CreateEntity();

            var second = World.CreateDefault();

            // Creating a default world disposes the one before it.
            Assert.False(first.IsCreated);
            Assert.Same(second, World.Default);
            Assert.Equal(0, second.EntityManager.EntityCount);
        }
        finally
        {
            // The default world is static state, so it is disposed even when an assertion fails,
            // or later tests would find it.
            World.DisposeDefault();
        }
        Assert.Null(World.Default);
    }
}

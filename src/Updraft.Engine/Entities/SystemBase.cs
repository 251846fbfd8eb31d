using System.Diagnostics;

namespace Updraft.Engine.Entities;

/// <summary>
/// A system of a world: created once (<see cref="OnCreate"/>), updated once per frame by its group while
/// <see cref="Enabled"/>, destroyed with the world. Jobs it schedules into <see cref="Dependency"/> are
/// completed before its update returns, so no work of one system outlives its update.
/// </summary>
public abstract class SystemBase
{
    readonly List<EntityQuery> queries = [];

    public World World { get; private set; } = null!;
    public EntityManager EntityManager => World.EntityManager;
    public bool Enabled { get; set; } = true;

    /// <summary>The handle of the work this update has scheduled; completed when the update ends.</summary>
    protected JobHandle Dependency { get; set; }

    /// <summary>How long the last update took, for profiling displays and the bench.</summary>
    public TimeSpan LastUpdateTime { get; private set; }

    protected TimeData Time => World.Time;

    protected virtual void OnCreate()
    {
    }

    protected abstract void OnUpdate();

    protected virtual void OnDestroy()
    {
    }

    public void Update()
    {
        if (!Enabled)
        {
            LastUpdateTime = TimeSpan.Zero;
            return;
        }
        var start = Stopwatch.GetTimestamp();
        try
        {
            OnUpdate();
        }
        finally
        {
            Dependency.Complete();
            Dependency = default;
            LastUpdateTime = Stopwatch.GetElapsedTime(start);
        }
    }

    /// <summary>A query owned by this system; ask for it in <see cref="OnCreate"/> and keep it.</summary>
    protected EntityQuery GetEntityQuery(params ReadOnlySpan<ComponentType> all)
    {
        var query = EntityManager.CreateEntityQuery(all);
        queries.Add(query);
        return query;
    }

    protected EntityQuery GetEntityQuery(EntityQueryDesc desc)
    {
        var query = EntityManager.CreateEntityQuery(desc);
        queries.Add(query);
        return query;
    }

    /// <summary>
    /// Brings this system's queries up to date with the entity kinds that exist now, so that its first update
    /// after new kinds appear has nothing to add.
    /// </summary>
    public void RefreshQueries()
    {
        foreach (var query in queries) query.MatchingArchetypes();
    }

    protected ComponentTypeHandle<T> GetComponentTypeHandle<T>(bool isReadOnly = false) where T : unmanaged, IComponentData =>
        EntityManager.GetComponentTypeHandle<T>(isReadOnly);

    protected ComponentLookup<T> GetComponentLookup<T>(bool isReadOnly = false) where T : unmanaged, IComponentData =>
        EntityManager.GetComponentLookup<T>(isReadOnly);

    internal void Create(World world)
    {
        World = world;
        OnCreate();
    }

    internal void Destroy() => OnDestroy();

    public override string ToString() => GetType().Name;
}

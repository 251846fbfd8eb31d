using System.Reflection;

namespace Updraft.Engine.Entities;

/// <summary>
/// An entity world: its store, its systems and its clock. <see cref="Update"/> runs the simulation group
/// once. The app's world is <see cref="Default"/>; a boot creates it with <see cref="CreateDefault"/> and a
/// test tears it down with <see cref="DisposeDefault"/>, so every boot starts from a clean world.
/// </summary>
public sealed class World : IDisposable
{
    static readonly List<Assembly> systemAssemblies = [typeof(World).Assembly];

    readonly List<SystemBase> systems = [];
    readonly Dictionary<Type, SystemBase> systemsByType = [];

    public World(string name)
    {
        Name = name;
        EntityManager = new EntityManager(this);
        SimulationGroup = GetOrCreateSystem<SimulationSystemGroup>();
    }

    /// <summary>The app's world, or null before the first boot and after <see cref="DisposeDefault"/>.</summary>
    public static World? Default { get; private set; }

    public string Name { get; }
    public EntityManager EntityManager { get; }
    public SimulationSystemGroup SimulationGroup { get; }
    public TimeData Time { get; private set; }
    public bool IsCreated { get; private set; } = true;
    public IReadOnlyList<SystemBase> Systems => systems;

    /// <summary>Adds an assembly whose systems belong to the default set (the engine's own are always in).</summary>
    public static void RegisterSystemAssembly(Assembly assembly)
    {
        if (!systemAssemblies.Contains(assembly))
            systemAssemblies.Add(assembly);
    }

    /// <summary>Creates the app's world with the default systems, replacing (and disposing) any previous one.</summary>
    public static World CreateDefault(string name = "Default World")
    {
        DisposeDefault();
        var world = new World(name);
        world.CreateDefaultSystems();
        Default = world;
        return world;
    }

    public static void DisposeDefault()
    {
        Default?.Dispose();
        Default = null;
    }

    /// <summary>
    /// Creates every system of the registered assemblies that is not marked
    /// <see cref="DisableAutoCreationAttribute"/> and adds it to its group.
    /// </summary>
    public void CreateDefaultSystems()
    {
        var types = systemAssemblies
            .SelectMany(a => a.GetTypes())
            .Where(IsDefaultSystem)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();
        foreach (var type in types)
        {
            var system = GetOrCreateSystem(type);
            var groupType = type.GetCustomAttribute<UpdateInGroupAttribute>()?.GroupType ?? typeof(SimulationSystemGroup);
            if (GetOrCreateSystem(groupType) is not ComponentSystemGroup group)
                throw new InvalidOperationException($"{type.Name} names {groupType.Name} as its group, which is not a system group.");
            group.AddSystemToUpdateList(system);
        }
    }

    public T GetOrCreateSystem<T>() where T : SystemBase, new() => (T)GetOrCreateSystem(typeof(T));

    public SystemBase GetOrCreateSystem(Type type)
    {
        ObjectDisposedException.ThrowIf(!IsCreated, this);
        if (systemsByType.TryGetValue(type, out var existing))
            return existing;
        if (!typeof(SystemBase).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a system type.", nameof(type));
        var system = (SystemBase)Activator.CreateInstance(type)!;
        systemsByType.Add(type, system);
        systems.Add(system);
        system.Create(this);
        return system;
    }

    public T? GetExistingSystem<T>() where T : SystemBase =>
        systemsByType.TryGetValue(typeof(T), out var system) ? (T)system : null;

    /// <summary>Runs the simulation group once with <paramref name="deltaTime"/> as the frame time.</summary>
    public void Update(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(!IsCreated, this);
        Time = new TimeData(deltaTime, Time.ElapsedTime + deltaTime);
        SimulationGroup.Update();
    }

    /// <summary>Destroys the systems (last created first), then every entity and the store's memory.</summary>
    public void Dispose()
    {
        if (!IsCreated)
            return;
        for (var i = systems.Count - 1; i >= 0; i--)
            systems[i].Destroy();
        systems.Clear();
        systemsByType.Clear();
        EntityManager.Dispose();
        IsCreated = false;
        if (Default == this)
            Default = null;
    }

    public override string ToString() => Name;

    static bool IsDefaultSystem(Type type) =>
        typeof(SystemBase).IsAssignableFrom(type)
        && type is { IsAbstract: false, IsGenericTypeDefinition: false }
        && type.GetConstructor(Type.EmptyTypes) is not null
        && type.GetCustomAttribute<DisableAutoCreationAttribute>() is null;
}

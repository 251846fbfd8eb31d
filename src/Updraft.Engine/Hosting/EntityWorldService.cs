using System.Reflection;
using Updraft.Engine.Core;
using Updraft.Engine.Entities;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Hosting;

/// <summary>
/// Makes a fresh default world for each boot and runs its simulation group once per frame, in the
/// frame's entity-world step.
/// </summary>
public sealed class EntityWorldService : IFrameService
{
    public World World { get; }

    public EntityWorldService(IEnumerable<Assembly> systemAssemblies)
    {
        foreach (var assembly in systemAssemblies) World.RegisterSystemAssembly(assembly);
        World = World.CreateDefault();
    }

    public void Tick() => World.Update(Time.DeltaTime);

    public void Shutdown()
    {
        if (World.Default == World) World.DisposeDefault();
        else World.Dispose();
    }
}

using System.Runtime.CompilerServices;

namespace Updraft.Engine.Entities;

/// <summary>
/// Structural changes recorded now (on the main thread or inside one job at a time) and played back later on
/// the main thread, in the order they were recorded. Commands on an entity that is gone by then (destroyed
/// earlier in the same buffer, or before) are skipped, so destroying an entity twice destroys it once.
/// Create one per use and dispose it after playback; copies of the struct share the same recording.
/// </summary>
public struct EntityCommandBuffer : IDisposable
{
    readonly CommandStream? stream;
    readonly int generation;

    public EntityCommandBuffer()
    {
        stream = CommandStream.Rent();
        generation = stream.Generation;
    }

    /// <summary>
    /// Gives the pooled buffers room for <paramref name="commands"/> commands each, made now rather than in the
    /// frame that records that many (a pour that destroys hundreds of balls at once).
    /// </summary>
    public static void Reserve(int commands) => CommandStream.ReserveForCommands(commands);

    public readonly bool IsCreated => stream is not null && stream.Generation == generation;

    /// <summary>Records a new empty entity; the returned placeholder can be used by later commands of this buffer.</summary>
    public readonly Entity CreateEntity()
    {
        var s = Stream();
        s.Write(CommandStream.Op.Create);
        return Placeholder(s);
    }

    /// <summary>Records a copy of <paramref name="prototype"/>; the returned placeholder works in later commands.</summary>
    public readonly Entity Instantiate(Entity prototype)
    {
        var s = Stream();
        s.Write(CommandStream.Op.Instantiate);
        s.Write(prototype);
        return Placeholder(s);
    }

    public readonly void DestroyEntity(Entity entity)
    {
        var s = Stream();
        s.Write(CommandStream.Op.Destroy);
        s.Write(entity);
    }

    public readonly void AddComponent<T>(Entity entity, T value) where T : unmanaged, IComponentData =>
        WriteWithValue(CommandStream.Op.Add, entity, value);

    public readonly void AddComponent<T>(Entity entity) where T : unmanaged, IComponentData
    {
        var s = Stream();
        s.Write(CommandStream.Op.AddDefault);
        s.Write(entity);
        s.Write(ComponentTypeId<T>.Index);
    }

    public readonly void RemoveComponent<T>(Entity entity) where T : unmanaged, IComponentData
    {
        var s = Stream();
        s.Write(CommandStream.Op.Remove);
        s.Write(entity);
        s.Write(ComponentTypeId<T>.Index);
    }

    public readonly void SetComponent<T>(Entity entity, T value) where T : unmanaged, IComponentData =>
        WriteWithValue(CommandStream.Op.Set, entity, value);

    /// <summary>Applies the recorded commands to <paramref name="manager"/>; a buffer plays back once.</summary>
    public readonly unsafe void Playback(EntityManager manager)
    {
        var s = Stream();
        if (s.PlayedBack)
            throw new InvalidOperationException("This command buffer has already been played back.");
        s.PlayedBack = true;
        var created = 0;
        var position = 0;
        fixed (byte* bytes = s.Bytes)
        {
            while (position < s.Length)
            {
                var op = s.Read<CommandStream.Op>(ref position);
                switch (op)
                {
                    case CommandStream.Op.Create:
                        s.Created[created++] = manager.CreateEntity();
                        break;
                    case CommandStream.Op.Instantiate:
                        {
                            var prototype = Resolve(s, s.Read<Entity>(ref position));
                            s.Created[created++] = manager.Exists(prototype) ? manager.Instantiate(prototype) : Entity.Null;
                            break;
                        }
                    case CommandStream.Op.Destroy:
                        manager.DestroyEntity(Resolve(s, s.Read<Entity>(ref position)));
                        break;
                    default:
                        {
                            var entity = Resolve(s, s.Read<Entity>(ref position));
                            var typeIndex = s.Read<int>(ref position);
                            var value = bytes + position;
                            if (op is CommandStream.Op.Add or CommandStream.Op.Set)
                                position += TypeManager.SizeOf(typeIndex);
                            if (!manager.Exists(entity))
                                break;
                            Apply(manager, op, entity, typeIndex, value);
                            break;
                        }
                }
            }
        }
    }

    public void Dispose()
    {
        if (IsCreated)
            CommandStream.Return(stream!);
    }

    static unsafe void Apply(EntityManager manager, CommandStream.Op op, Entity entity, int typeIndex, byte* value)
    {
        switch (op)
        {
            case CommandStream.Op.Add:
                manager.AddComponent(entity, typeIndex, value);
                break;
            case CommandStream.Op.AddDefault:
                manager.AddComponent(entity, typeIndex, null);
                break;
            case CommandStream.Op.Remove:
                manager.RemoveComponent(entity, typeIndex);
                break;
            case CommandStream.Op.Set:
                if (manager.HasComponentOfType(entity, typeIndex))
                    manager.SetComponent(entity, typeIndex, value);
                break;
        }
    }

    readonly void WriteWithValue<T>(CommandStream.Op op, Entity entity, T value) where T : unmanaged, IComponentData
    {
        var s = Stream();
        s.Write(op);
        s.Write(entity);
        s.Write(ComponentTypeId<T>.Index);
        if (!ComponentTypeId<T>.IsTag)
            s.Write(value);
    }

    /// <summary>Placeholders carry negative indices: -1 for the first entity created by this buffer, -2 for the next …</summary>
    static Entity Placeholder(CommandStream s)
    {
        var index = s.CreatedCount++;
        if (s.CreatedCount > s.Created.Length)
            Array.Resize(ref s.Created, s.Created.Length * 2);
        return new Entity(-1 - index, 0);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Entity Resolve(CommandStream s, Entity entity) =>
        entity.Index >= 0 ? entity : s.Created[-1 - entity.Index];

    readonly CommandStream Stream() =>
        IsCreated ? stream! : throw new InvalidOperationException("The command buffer is not created or already disposed.");
}

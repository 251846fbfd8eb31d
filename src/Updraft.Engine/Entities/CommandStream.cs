using System.Runtime.CompilerServices;

namespace Updraft.Engine.Entities;

/// <summary>The recorded commands of one command buffer, as a byte stream; pooled so buffers cost nothing per frame.</summary>
sealed class CommandStream
{
    internal enum Op : byte
    {
        Create,
        Instantiate,
        Destroy,
        Add,
        AddDefault,
        Remove,
        Set,
    }

    static readonly Stack<CommandStream> pool = new();

    internal byte[] Bytes = new byte[1024];
    internal int Length;
    internal int CreatedCount;
    internal Entity[] Created = new Entity[16];
    internal int Generation;
    internal bool PlayedBack;

    /// <summary>Buffers are created and disposed on the main thread, so the pool needs no synchronisation.</summary>
    internal static CommandStream Rent() => pool.Count > 0 ? pool.Pop() : new CommandStream();

    // The most bytes a command takes: its op, an entity, a type and a component value of ordinary size.
    const int BytesPerCommand = 64;
    // Buffers live at once: one system's, and one made inside its playback.
    const int Streams = 2;

    internal static void ReserveForCommands(int commands)
    {
        var bytes = (long)Math.Max(commands, 0) * BytesPerCommand;
        if (bytes > Array.MaxLength) return;
        while (pool.Count < Streams) pool.Push(new CommandStream());
        foreach (var stream in pool)
            if (stream.Bytes.Length < bytes)
                Array.Resize(ref stream.Bytes, (int)bytes);
    }

    internal static void Return(CommandStream stream)
    {
        stream.Generation++;
        stream.Length = 0;
        stream.CreatedCount = 0;
        stream.PlayedBack = false;
        pool.Push(stream);
    }

    internal void Write<T>(T value) where T : unmanaged
    {
        var size = Unsafe.SizeOf<T>();
        Reserve(size);
        Unsafe.WriteUnaligned(ref Bytes[Length], value);
        Length += size;
    }

    internal T Read<T>(ref int position) where T : unmanaged
    {
        var value = Unsafe.ReadUnaligned<T>(ref Bytes[position]);
        position += Unsafe.SizeOf<T>();
        return value;
    }

    void Reserve(int size)
    {
        if (Length + size > Bytes.Length)
            Array.Resize(ref Bytes, Math.Max(Bytes.Length * 2, Length + size));
    }
}

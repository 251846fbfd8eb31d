namespace Updraft.Engine.Entities;

/// <summary>
/// One fixed-size block of entities of a single archetype: the entity handles first, then one dense array
/// per stored component kind. Entities stay packed at the front; removal moves the last one into the hole.
/// </summary>
sealed unsafe class Chunk
{
    internal const int BufferSize = 16 * 1024;

    internal readonly byte* Buffer;
    internal Archetype Archetype = null!;
    internal int Count;
    internal int IndexInArchetype;
    /// <summary>Position in the archetype's list of chunks with room, or -1 when full.</summary>
    internal int IndexInSpaceList = -1;

    internal Chunk(byte* buffer) => Buffer = buffer;

    internal Entity* Entities => (Entity*)Buffer;
    internal bool IsFull => Count == Archetype.Capacity;
}

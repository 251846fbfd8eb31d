namespace Updraft.Engine.Entities;

/// <summary>A set of component kinds and the chunks that hold every entity having exactly that set.</summary>
sealed class Archetype
{
    internal readonly int Index;
    /// <summary>Sorted component type indices, tags included.</summary>
    internal readonly int[] Types;
    /// <summary>Byte offset in a chunk of each stored kind's array, by type index; -1 when absent, 0 for tags.</summary>
    readonly int[] offsetByType;
    internal readonly int Capacity;
    internal readonly bool IsPrefab;
    internal readonly List<Chunk> Chunks = [];
    internal readonly List<Chunk> ChunksWithSpace = [];
    internal readonly Dictionary<int, Archetype> AddEdges = [];
    internal readonly Dictionary<int, Archetype> RemoveEdges = [];
    internal int EntityCount;

    internal Archetype(int index, int[] sortedTypes)
    {
        Index = index;
        Types = sortedTypes;
        offsetByType = new int[TypeManager.MaxTypes];
        Array.Fill(offsetByType, -1);
        IsPrefab = Array.IndexOf(sortedTypes, ComponentTypeId<Prefab>.Index) >= 0;
        Capacity = ComputeCapacity(sortedTypes);
        var offset = Align(Capacity * sizeof(long));
        foreach (var type in sortedTypes)
        {
            var size = TypeManager.SizeOf(type);
            offsetByType[type] = size == 0 ? 0 : offset;
            offset = Align(offset + size * Capacity);
        }
    }

    internal bool Has(int typeIndex) => typeIndex < offsetByType.Length && offsetByType[typeIndex] >= 0;

    /// <summary>Offset of a stored kind's array; only valid when <see cref="Has"/> is true.</summary>
    internal int OffsetOf(int typeIndex) => offsetByType[typeIndex];

    static int ComputeCapacity(int[] types)
    {
        var perEntity = sizeof(long);
        foreach (var type in types)
            perEntity += TypeManager.SizeOf(type);
        // Each array is padded to 16 bytes; take the padding off the budget before dividing.
        var capacity = (Chunk.BufferSize - 16 * (types.Length + 1)) / perEntity;
        return Math.Max(1, capacity);
    }

    static int Align(int offset) => (offset + 15) & ~15;
}

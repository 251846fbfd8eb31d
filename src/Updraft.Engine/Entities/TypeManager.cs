using System.Reflection;
using System.Runtime.CompilerServices;

namespace Updraft.Engine.Entities;

/// <summary>Process-wide numbering of component kinds; indices are stable for the life of the process.</summary>
static class TypeManager
{
    /// <summary>Fixed so that registration from any thread needs no lock and per-archetype tables stay small.</summary>
    internal const int MaxTypes = 1024;

    static readonly Type[] types = new Type[MaxTypes];
    static readonly int[] sizes = new int[MaxTypes];
    static int count;

    internal static int Count => Volatile.Read(ref count);

    internal static int Register<T>() where T : unmanaged, IComponentData
    {
        var index = Interlocked.Increment(ref count) - 1;
        if (index >= MaxTypes)
            throw new InvalidOperationException($"More than {MaxTypes} component types.");
        types[index] = typeof(T);
        sizes[index] = IsTag(typeof(T)) ? 0 : Unsafe.SizeOf<T>();
        return index;
    }

    internal static int SizeOf(int typeIndex) => sizes[typeIndex];
    internal static Type TypeOf(int typeIndex) => types[typeIndex];

    static bool IsTag(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length == 0;
}

/// <summary>The index of component kind <typeparamref name="T"/>, assigned on first use.</summary>
static class ComponentTypeId<T> where T : unmanaged, IComponentData
{
    internal static readonly int Index = TypeManager.Register<T>();
    internal static readonly bool IsTag = TypeManager.SizeOf(Index) == 0;
}

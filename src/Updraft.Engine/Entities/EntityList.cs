/*
 * Collects entities in an array rented from the shared pool, growing by renting one twice as long
 * and returning the old one. Spans and enumerators point into the current array, so use them
 * before the next Add or Dispose.
 */
using System.Buffers;

namespace Updraft.Engine.Entities;

/// <summary>
/// A temporary list of entities backed by a pooled array. The caller disposes it, usually in the same call.
/// </summary>
public struct EntityList : IDisposable
{
    Entity[]? items;
    int length;

    internal EntityList(int capacity)
    {
        // The pool may hand out a longer array than asked for, so length, not items.Length, tells
        // how many entries count. The minimum of 16 keeps the doubling in Add from starting at
        // zero.
        items = ArrayPool<Entity>.Shared.Rent(Math.Max(capacity, 16));
        length = 0;
    }

    public readonly bool IsCreated => items is not null;
    public readonly int Length => length;
    public readonly Entity this[int index] => AsSpan()[index];
    public readonly ReadOnlySpan<Entity> AsSpan() => items is null ? default : items.AsSpan(0, length);
    public readonly ReadOnlySpan<Entity>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    public void Add(Entity entity)
    {
        if (items is null)
            throw new ObjectDisposedException(nameof(EntityList));
        if (length == items.Length)
        {
            var bigger = ArrayPool<Entity>.Shared.Rent(length * 2);
            items.AsSpan(0, length).CopyTo(bigger);
            ArrayPool<Entity>.Shared.Return(items);
            items = bigger;
        }
        items[length++] = entity;
    }

    public void Dispose()
    {
        if (items is null)
            return;
        ArrayPool<Entity>.Shared.Return(items);
        items = null;
        length = 0;
    }
}

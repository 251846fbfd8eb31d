using Updraft.Engine.Entities;

namespace Updraft.Engine.Triggers;

/// <summary>
/// Gathers trigger overlaps reported by the physics engine's worker threads without locks: each report
/// takes a slot of a preallocated array by an interlocked counter; reports beyond the array go on a
/// lock-free overflow stack and the array grows after the step, so nothing is lost.
/// </summary>
sealed class TriggerEventCollector
{
    TriggerEvent[] events = new TriggerEvent[256];
    int count;
    Overflow? overflow;

    sealed class Overflow(int index, TriggerEvent triggerEvent)
    {
        public readonly int Index = index;
        public readonly TriggerEvent Event = triggerEvent;
        public Overflow? Next;
    }

    internal TriggerEventCollector()
    {
        // The first sort of the process sets up the sorter's own machinery (88 B); done here, not in the pit.
        events.AsSpan(0, 2).Sort(PairOrder);
    }

    internal TriggerEvents Events => new(events, count);

    /// <summary>Called from worker threads during a step; the pair is stored lowest entity index first.</summary>
    internal void Record(Entity a, Entity b)
    {
        var triggerEvent = a.Index <= b.Index ? new TriggerEvent(a, b) : new TriggerEvent(b, a);
        var index = Interlocked.Increment(ref count) - 1;
        var array = events;
        if (index < array.Length)
        {
            array[index] = triggerEvent;
            return;
        }
        var node = new Overflow(index, triggerEvent);
        do
            node.Next = Volatile.Read(ref overflow);
        while (Interlocked.CompareExchange(ref overflow, node, node.Next) != node.Next);
    }

    /// <summary>Starts a frame keeping only the previous events <paramref name="keep"/> accepts.</summary>
    internal void BeginFrame<TKeep>(ref TKeep keep) where TKeep : struct, IKeep
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
            if (keep.Keep(events[i]))
                events[kept++] = events[i];
        count = kept;
    }

    /// <summary>Moves overflowed reports into a grown array; main thread, between steps.</summary>
    internal void AfterStep()
    {
        if (overflow is null)
            return;
        Array.Resize(ref events, Math.Max(events.Length * 2, count * 2));
        for (var node = overflow; node is not null; node = node.Next)
            events[node.Index] = node.Event;
        overflow = null;
    }

    /// <summary>Sorts the frame's events and drops repeats (several steps, or a pair kept from the last frame).</summary>
    internal void EndFrame()
    {
        if (count < 2)
            return;
        var span = events.AsSpan(0, count);
        span.Sort(PairOrder);
        var unique = 1;
        for (var i = 1; i < span.Length; i++)
            if (span[i] != span[unique - 1])
                span[unique++] = span[i];
        count = unique;
    }

    internal void Clear() => count = 0;

    internal interface IKeep
    {
        bool Keep(TriggerEvent triggerEvent);
    }

    // A delegate made once: sorting with a comparer struct boxes it and wraps it in a new delegate on every sort.
    static readonly Comparison<TriggerEvent> PairOrder = static (x, y) =>
    {
        var c = x.EntityA.Index.CompareTo(y.EntityA.Index);
        if (c != 0)
            return c;
        c = x.EntityA.Version.CompareTo(y.EntityA.Version);
        if (c != 0)
            return c;
        c = x.EntityB.Index.CompareTo(y.EntityB.Index);
        return c != 0 ? c : x.EntityB.Version.CompareTo(y.EntityB.Version);
    };
}

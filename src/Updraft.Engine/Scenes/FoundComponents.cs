using System.Collections;

namespace Updraft.Engine.Scenes;

/// <summary>
/// The live components of one kind, walked in place: no copy of the component list and no enumerator on
/// the heap when used with <c>foreach</c>, so per-frame searches allocate nothing. Components added while
/// walking are not visited (the list only grows during a frame; it is compacted at frame end).
/// </summary>
public readonly struct FoundComponents<T> : IEnumerable<T> where T : class
{
    readonly List<Component> components;
    readonly bool includeInactive;

    internal FoundComponents(List<Component> components, bool includeInactive)
    {
        this.components = components;
        this.includeInactive = includeInactive;
    }

    public Enumerator GetEnumerator() => new(components, includeInactive);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        readonly List<Component> components;
        readonly bool includeInactive;
        readonly int count;
        int index;
        T? current;

        internal Enumerator(List<Component> components, bool includeInactive)
        {
            this.components = components;
            this.includeInactive = includeInactive;
            count = components.Count;
            index = -1;
            current = null;
        }

        public readonly T Current => current!;
        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            while (++index < count && index < components.Count)
            {
                var c = components[index];
                if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled))
                {
                    current = t;
                    return true;
                }
            }
            current = null;
            return false;
        }

        public void Reset()
        {
            index = -1;
            current = null;
        }

        public readonly void Dispose() { }
    }
}

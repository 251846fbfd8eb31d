/*
 * Resolves the component kinds of a description to type indices once, then answers counts, entity
 * lists and chunk walks from one cached list of archetypes. These paths all go through
 * MatchingArchetypes, which tests only the archetypes added since its last call and so relies on
 * the manager's list growing at its end. Entity counts are not cached but summed again on each
 * call.
 */
namespace Updraft.Engine.Entities;

/// <summary>
/// The entities having a set of component kinds, visited chunk by chunk in store order (archetypes in
/// creation order, then chunks, then entities within a chunk). The matching archetypes are cached and
/// extended as new archetypes appear.
/// </summary>
public sealed class EntityQuery
{
    readonly EntityManager manager;
    readonly int[] all;
    readonly int[] any;
    readonly int[] none;
    readonly bool includePrefab;
    readonly List<Archetype> matching = [];
    /// <summary>
    /// Index of the first archetype not yet tested. Those before it are never tested again, so a
    /// verdict from Matches is final.
    /// </summary>
    int archetypesSeen;

    internal EntityQuery(EntityManager manager, EntityQueryDesc desc)
    {
        this.manager = manager;
        all = desc.All.Select(t => t.TypeIndex).ToArray();
        any = desc.Any.Select(t => t.TypeIndex).ToArray();
        none = desc.None.Select(t => t.TypeIndex).ToArray();
        // Naming Prefab in All also lifts the prototype filter, which would otherwise reject the
        // very archetypes such a query asks for.
        includePrefab = desc.IncludePrefab || all.Contains(ComponentTypeId<Prefab>.Index);
    }

    internal EntityManager Manager => manager;

    public int CalculateEntityCount()
    {
        var count = 0;
        foreach (var archetype in MatchingArchetypes())
            count += archetype.EntityCount;
        return count;
    }

    public bool IsEmpty => CalculateEntityCount() == 0;

    public ChunkEnumerable GetChunks() => new(this);

    /// <summary>The matching entities in store order; the caller disposes the list.</summary>
    public EntityList ToEntityList(Allocator allocator = Allocator.Temp)
    {
        var list = new EntityList(CalculateEntityCount());
        foreach (var chunk in GetChunks())
            foreach (var entity in chunk.GetEntities())
                list.Add(entity);
        return list;
    }

    /// <summary>Fills <paramref name="chunks"/> (grown when too small) and returns how many were written.</summary>
    internal int GatherChunks(ref ArchetypeChunk[] chunks, out int entityCount)
    {
        var count = 0;
        entityCount = 0;
        foreach (var archetype in MatchingArchetypes())
        {
            foreach (var chunk in archetype.Chunks)
            {
                // An empty array grows to 16, then 32, 64 and so on. The resize replaces the
                // caller's array through the ref, and slots past the returned count may hold stale
                // chunks.
                if (count == chunks.Length)
                    Array.Resize(ref chunks, Math.Max(16, chunks.Length * 2));
                chunks[count++] = new ArchetypeChunk(chunk);
                entityCount += chunk.Count;
            }
        }
        return count;
    }

    internal List<Archetype> MatchingArchetypes()
    {
        var archetypes = manager.Archetypes;
        for (; archetypesSeen < archetypes.Count; archetypesSeen++)
        {
            var archetype = archetypes[archetypesSeen];
            if (Matches(archetype))
                matching.Add(archetype);
        }
        // This is the cached list itself, not a copy: callers must not change it, and a later call
        // may extend it.
        return matching;
    }

    bool Matches(Archetype archetype)
    {
        if (archetype.IsPrefab && !includePrefab)
            return false;
        foreach (var type in all)
            if (!archetype.Has(type))
                return false;
        foreach (var type in none)
            if (archetype.Has(type))
                return false;
        // An empty Any sets no condition; without this exit the loop below would find nothing and
        // reject the archetype.
        if (any.Length == 0)
            return true;
        foreach (var type in any)
            if (archetype.Has(type))
                return true;
        return false;
    }

    /// <summary>Chunk iteration that fails loudly if the store's structure changes underneath it.</summary>
    public readonly struct ChunkEnumerable(EntityQuery query)
    {
        public ChunkEnumerator GetEnumerator() => new(query);
    }

    public struct ChunkEnumerator
    {
        readonly List<Archetype> archetypes;
        readonly EntityManager manager;
        readonly int structuralVersion;
        int archetypeIndex;
        int chunkIndex;

        internal ChunkEnumerator(EntityQuery query)
        {
            archetypes = query.MatchingArchetypes();
            manager = query.manager;
            structuralVersion = manager.StructuralVersion;
            archetypeIndex = 0;
            // MoveNext increments before it tests, so Current is valid only after MoveNext has
            // returned true.
            chunkIndex = -1;
        }

        public readonly ArchetypeChunk Current => new(archetypes[archetypeIndex].Chunks[chunkIndex]);

        public bool MoveNext()
        {
            // Checked on the final call too, so a structural change made while visiting the last
            // chunk also throws.
            if (manager.StructuralVersion != structuralVersion)
                throw new InvalidOperationException("The entity store changed structure during iteration; use a command buffer.");
            chunkIndex++;
            // Steps over archetypes without chunks: with chunk counts 2, 0 and 1, the visited
            // (archetype, chunk) pairs are (0,0), (0,1) and (2,0).
            while (archetypeIndex < archetypes.Count)
            {
                if (chunkIndex < archetypes[archetypeIndex].Chunks.Count)
                    return true;
                archetypeIndex++;
                chunkIndex = 0;
            }
            return false;
        }
    }
}

namespace Updraft.Engine.Entities;

/// <summary>
/// A job run once per chunk of a query, in parallel over worker threads when scheduled.
/// <paramref name="firstEntityIndex"/> is the index of the chunk's first entity among all entities of the query.
/// </summary>
public interface IJobChunk
{
    void Execute(in ArchetypeChunk chunk, int chunkIndex, int firstEntityIndex);
}

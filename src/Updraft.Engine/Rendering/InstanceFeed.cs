using System.Numerics;
using Updraft.Engine.Core;

namespace Updraft.Engine.Rendering;

/// <summary>Takes the instances a feed hands over for this frame's picture.</summary>
public interface IInstanceSink
{
    /// <summary>One mesh instance; <paramref name="world"/> maps the primitive's unit space to game world space.</summary>
    void Add(MeshKind mesh, in Matrix4x4 world, Color color, ShaderKind shader = ShaderKind.Lit, float gloss = 0.5f);

    /// <summary>Room for <paramref name="instances"/> lit instances of <paramref name="mesh"/>, made before they come.</summary>
    void Reserve(MeshKind mesh, int instances) { }
}

/// <summary>
/// Meshes that are not scene objects but are drawn every frame (entity meshes, live particles).
/// The host batches what feeds hand over by mesh, so many instances cost a handful of draw calls.
/// </summary>
public interface IInstanceFeed
{
    void Collect(IInstanceSink sink);
}

/// <summary>The feeds the host draws from; every boot starts with none.</summary>
public static class InstanceFeeds
{
    static readonly List<IInstanceFeed> feeds = new();

    public static IReadOnlyList<IInstanceFeed> All => feeds;

    public static void Add(IInstanceFeed feed)
    {
        if (!feeds.Contains(feed)) feeds.Add(feed);
    }

    public static void Remove(IInstanceFeed feed) => feeds.Remove(feed);

    [ResetOnBoot]
    static void Reset() => feeds.Clear();
}

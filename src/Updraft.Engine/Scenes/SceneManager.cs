using Updraft.Engine.Conversion;
using Updraft.Engine.Physics;

namespace Updraft.Engine;

/// <summary>Loads scenes of the build order by index. A load asked for now happens at the next frame.</summary>
public sealed class SceneManager
{
    readonly Runtime runtime;
    readonly ContentSet content;
    int? pending;
    ConversionStore? sceneStore;

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => ActiveSceneIndex >= 0 ? content.BuildOrder[ActiveSceneIndex] : "";
    public int SceneCount => content.BuildOrder.Count;
    /// <summary>The scene whose load is due at the start of the next frame, if any.</summary>
    public int? PendingSceneIndex => pending;

    /// <summary>Raised after a scene's objects were created and enabled: build index, name.</summary>
    public event Action<int, string>? SceneLoaded;

    internal SceneManager(Runtime runtime, ContentSet content)
    {
        this.runtime = runtime;
        this.content = content;
    }

    /// <summary>Replaces the current scene with the one at <paramref name="buildIndex"/> at the start of the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= content.BuildOrder.Count)
        {
            Log.Error($"Scene with build index {buildIndex} is not in the build ({content.BuildOrder.Count} scenes)");
            return;
        }
        pending = buildIndex;
    }

    /// <summary>Authored bodies become entities before the scene's objects wake; their collider data lives with the scene.</summary>
    void ConvertBodies(List<SceneObject> roots)
    {
        if (Entities.World.Default is not { } world) return;
        var store = new ConversionStore();
        if (GameObjectConversion.ConvertScene(roots, world, store) == 0)
        {
            store.Dispose();
            return;
        }
        sceneStore = store;
        // The entity is drawn now; the object stays only as authored data.
        foreach (var root in roots) HideConvertedMeshes(root);
    }

    static void HideConvertedMeshes(SceneObject o)
    {
        if (GameObjectConversion.IsConverted(o) && o.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        foreach (var child in o.Children) HideConvertedMeshes(child);
    }

    internal void ReleaseSceneStore()
    {
        sceneStore?.Dispose();
        sceneStore = null;
    }

    public static void Load(int buildIndex) => Runtime.Current.Scenes.LoadScene(buildIndex);

    internal void ApplyPendingLoad()
    {
        if (pending is not int index) return;
        pending = null;
        LoadNow(index);
    }

    internal void LoadNow(int index)
    {
        runtime.UnloadScene();
        ReleaseSceneStore();
        var roots = content.BuildScene(index);
        ActiveSceneIndex = index;
        // Bodies convert once the creation hooks have placed their objects (on the track, say).
        runtime.RegisterTrees(roots, afterCreation: () => ConvertBodies(roots));
        SceneLoaded?.Invoke(index, content.BuildOrder[index]);
    }
}

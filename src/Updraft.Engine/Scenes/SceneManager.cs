using Updraft.Engine.Core;

namespace Updraft.Engine.Scenes;

/// <summary>Loads scenes of the build order by index. A load asked for now happens at the next frame.</summary>
public sealed class SceneManager
{
    readonly Runtime runtime;
    ISceneSource content;
    readonly List<ISceneLoadStep> steps = new();
    int? pending;

    public int ActiveSceneIndex { get; private set; } = -1;
    public string ActiveSceneName => ActiveSceneIndex >= 0 ? content.BuildOrder[ActiveSceneIndex] : "";
    public int SceneCount => content.BuildOrder.Count;
    /// <summary>The scene whose load is due at the start of the next frame, if any.</summary>
    public int? PendingSceneIndex => pending;

    /// <summary>Raised after a scene's objects were created and enabled: build index, name.</summary>
    public event Action<int, string>? SceneLoaded;

    internal SceneManager(Runtime runtime, ISceneSource content)
    {
        this.runtime = runtime;
        this.content = content;
    }

    /// <summary>Takes reloaded content for the loads to come; the scene shown now stays as built.</summary>
    internal void UseContent(ISceneSource fresh) => content = fresh;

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

    /// <summary>Adds work that every later load does; steps run in the order they were added.</summary>
    public void AddLoadStep(ISceneLoadStep step) => steps.Add(step);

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
        foreach (var step in steps) step.Unloaded();
        var roots = content.BuildScene(index);
        ActiveSceneIndex = index;
        // Steps run once the creation hooks have placed their objects (on the track, say).
        runtime.RegisterTrees(roots, afterCreation: () =>
        {
            foreach (var step in steps) step.Created(roots);
        });
        SceneLoaded?.Invoke(index, content.BuildOrder[index]);
    }
}

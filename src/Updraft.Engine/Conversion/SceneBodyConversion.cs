using Updraft.Engine.Physics;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Conversion;

/// <summary>
/// The scene-load step that turns a scene's authored bodies into entities before its objects wake;
/// their collider data lives as long as the scene.
/// </summary>
public sealed class SceneBodyConversion : ISceneLoadStep
{
    ConversionStore? sceneStore;

    public void Created(IReadOnlyList<SceneObject> roots)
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

    public void Unloaded()
    {
        sceneStore?.Dispose();
        sceneStore = null;
    }

    static void HideConvertedMeshes(SceneObject o)
    {
        if (GameObjectConversion.IsConverted(o) && o.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        foreach (var child in o.Children) HideConvertedMeshes(child);
    }
}

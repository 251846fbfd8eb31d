namespace Updraft.Engine.Scenes;

/// <summary>Work that every scene load does beside creating the scene's objects (converting bodies, say).</summary>
public interface ISceneLoadStep
{
    /// <summary>The new scene's creation hooks have run and none of its objects is enabled yet.</summary>
    void Created(IReadOnlyList<SceneObject> roots);

    /// <summary>The previous scene's objects are gone; what the step made for it goes too.</summary>
    void Unloaded();
}

namespace Updraft.Engine.Scenes;

/// <summary>Where the scenes of the build order come from (the content folder, in the app).</summary>
public interface ISceneSource
{
    IReadOnlyList<string> BuildOrder { get; }

    /// <summary>Fresh object trees of the scene at <paramref name="buildIndex"/>, not yet alive.</summary>
    List<SceneObject> BuildScene(int buildIndex);
}

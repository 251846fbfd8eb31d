namespace Updraft.Engine.Scenes;

/// <summary>A reusable object tree (a content template) that builds a fresh, detached copy on demand.</summary>
public interface IObjectTemplate
{
    SceneObject Build();
}

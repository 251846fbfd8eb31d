using Updraft.Engine.Scenes;

namespace Updraft.Engine.Content;

/// <summary>
/// A precondition on the build as a whole that a layer above the engine states (the game needs a
/// scene with its game manager, say). Every such type in the booted assemblies is checked once the
/// files themselves are valid; its problems are problems of the build list.
/// </summary>
public interface IBuildRule
{
    void Check(BuildReport report);
}

public sealed class BuildReport
{
    readonly List<ContentProblem> problems;
    readonly string buildFile;
    readonly IReadOnlyList<(string name, string file, List<SceneObject> roots)> scenes;
    readonly ContentSet content;

    internal BuildReport(List<ContentProblem> problems, string buildFile, IReadOnlyList<(string, string, List<SceneObject>)> scenes, ContentSet content)
    {
        this.problems = problems;
        this.buildFile = buildFile;
        this.scenes = scenes;
        this.content = content;
    }

    /// <summary>The code opens this template by name: it must be there, or the game fails when it first needs it.</summary>
    public void RequireTemplate(string name, string why)
    {
        if (!content.HasTemplate(name))
            problems.Add(new ContentProblem($"{System.IO.Path.GetFileName(content.Root)}/templates/{name}.json", null, null, null, $"file is missing: {why}"));
    }

    /// <summary>How many scenes the build lists.</summary>
    public int SceneCount => scenes.Count;

    public string SceneName(int index) => scenes[index].name;

    /// <summary>The scene's file, as problems name it.</summary>
    public string SceneFile(int index) => scenes[index].file;

    /// <summary>The components of that type anywhere in the scene, as authored.</summary>
    public IEnumerable<T> ComponentsIn<T>(int index) where T : class
    {
        var stack = new Stack<SceneObject>(scenes[index].roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.Components)
                if (c is T t) yield return t;
            foreach (var child in o.Children) stack.Push(child);
        }
    }

    /// <summary>A problem of the build list: of one entry (its build index), or of the list as a whole.</summary>
    public void Problem(int? index, string message) =>
        problems.Add(new ContentProblem(buildFile, null, null, index is int i ? $"scenes[{i}]" : "scenes", message));

    /// <summary>A problem of a component in one of the scenes (file, object path, component, field).</summary>
    public void Problem(int index, string objectPath, string component, string field, string message) =>
        problems.Add(new ContentProblem(scenes[index].file, objectPath, component, field, message));
}

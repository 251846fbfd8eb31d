using System.Numerics;
using System.Text.Json;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Content;

/// <summary>A scene, template or resource file: a tree of authored objects.</summary>
sealed class ObjectFile
{
    readonly ContentSet content;
    public string Path { get; }
    /// <summary>
    /// Null means there is nothing to build: Build then returns null without adding a problem,
    /// Validate stops quietly and BuildRoots throws.
    /// </summary>
    readonly JsonElement? json;

    public ObjectFile(ContentSet content, string path, JsonElement? json)
    {
        this.content = content;
        Path = path;
        this.json = json;
    }

    /// <summary>The roots the last validation built; kept for the build's own rules, then dropped.</summary>
    public List<SceneObject>? Validated { get; set; }

    /// <summary>The template instances the last validation met: where, and of which template.</summary>
    public List<(string path, string template)> Instances { get; private set; } = [];

    /// <summary>Builds the file's root objects once without bringing them to life, to find every problem.</summary>
    public void Validate(List<ContentProblem> problems, bool needsRoot = false)
    {
        List<SceneObject>? roots;
        try
        {
            roots = Build(problems, out var templateBroke);
            // A broken template is reported in its own file; the gaps it leaves here would only repeat it.
            if (templateBroke) return;
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InsufficientExecutionStackException))
        {
            // A shape nobody foresaw is still one line naming the file, never a crash.
            problems.Add(new ContentProblem(Path, null, null, null, $"cannot be built ({e.Message})"));
            return;
        }
        if (roots == null) return;
        Validated = roots;
        if (needsRoot && roots.Count == 0) problems.Add(new ContentProblem(Path, null, null, "objects", "a template needs one object"));
        foreach (var root in roots) ValidateTree(root, "", problems);
    }

    void ValidateTree(SceneObject o, string parentPath, List<ContentProblem> problems)
    {
        var path = parentPath.Length == 0 ? o.Name : parentPath + "/" + o.Name;
        foreach (var c in o.Components)
            if (c is IValidatedContent v)
                try
                {
                    v.Validate(new ContentReport(problems, Path, path, c.GetType().Name, content));
                }
                catch (ContentException e)
                {
                    // A template or resource it looks into does not build: that file's own problems say why, once.
                    foreach (var p in e.Problems)
                        if (!problems.Contains(p)) problems.Add(p);
                }
                catch (Exception e) when (e is NullReferenceException or IndexOutOfRangeException or ArgumentException or InvalidOperationException)
                {
                    problems.Add(new ContentProblem(Path, path, c.GetType().Name, null, $"cannot be checked: a field it needs is missing ({e.GetType().Name})"));
                }
        foreach (var child in o.Children) ValidateTree(child, path, problems);
    }

    public List<SceneObject> BuildRoots()
    {
        var problems = new List<ContentProblem>();
        var roots = Build(problems, out _);
        if (problems.Count > 0 || roots == null) throw new ContentException(problems);
        return roots;
    }

    List<SceneObject>? Build(List<ContentProblem> problems, out bool templateBroke)
    {
        templateBroke = false;
        if (json is not { } root) return null;
        var builder = new ObjectBuilder(content, Path, problems);
        try
        {
            return Build(root, builder, problems);
        }
        finally
        {
            templateBroke = builder.TemplateBroke;
            Instances = builder.Instances;
        }
    }

    List<SceneObject>? Build(JsonElement root, ObjectBuilder builder, List<ContentProblem> problems)
    {
        JsonElement list;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var objs)) list = objs;
        else if (root.ValueKind == JsonValueKind.Object) return builder.BuildTrees([root]);
        else
        {
            problems.Add(new ContentProblem(Path, null, null, null, $"the file must hold {{\"objects\": [...]}} or one object at its top, got {JsonFields.Kind(root)}"));
            return null;
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            problems.Add(new ContentProblem(Path, null, null, "objects", JsonFields.Expected("a list of objects", list)));
            return null;
        }
        return builder.BuildTrees(list.EnumerateArray().ToList());
    }
}

/// <summary>A reusable object tree (the fan, a gate pair, the ball…) that can be created many times.</summary>
public sealed class Template : IObjectTemplate
{
    readonly ContentSet content;
    internal ObjectFile File { get; }

    internal Template(ContentSet content, ObjectFile file)
    {
        this.content = content;
        File = file;
    }

    /// <summary>
    /// The file name without folder or extension, so "Templates/Fan.json" gives "Fan".
    /// </summary>
    public string Name => System.IO.Path.GetFileNameWithoutExtension(File.Path);

    /// <summary>A fresh, detached copy of the template's root object.</summary>
    public SceneObject Build() => File.BuildRoots() is [var root, ..] ? root
        : throw new ContentException([new ContentProblem(File.Path, null, null, "objects", "a template needs one object")]);

    /// <summary>
    /// Filled on the first read of Rotation, which builds a whole instance just to read its root;
    /// later reads reuse the value.
    /// </summary>
    Quaternion? rotation;

    /// <summary>The template's own root rotation, as authored.</summary>
    public Quaternion Rotation => rotation ??= Build().Transform.LocalRotation;
}

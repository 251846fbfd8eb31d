using Updraft.Engine.Scenes;


namespace Updraft.Engine.Content;

/// <summary>One thing wrong with the authored content, located as precisely as it can be.</summary>
public sealed record ContentProblem(string File, string? ObjectPath, string? Component, string? Field, string Message)
{
    public override string ToString()
    {
        // file: Object/Path > Component.field, or file: Object/Path.field, or file: field for a file of plain settings.
        var where = ObjectPath ?? "";
        if (Component != null) where += where.Length == 0 ? Component : $" > {Component}";
        if (Field != null) where += where.Length == 0 ? Field : $".{Field}";
        return where.Length == 0 ? $"{File}: {Message}" : $"{File}: {where}: {Message}";
    }
}

/// <summary>Thrown by the loader when content does not validate; carries every problem found.</summary>
public sealed class ContentException(IReadOnlyList<ContentProblem> problems)
    : Exception($"{problems.Count} content problem(s)")
{
    public IReadOnlyList<ContentProblem> Problems { get; } = problems;
}

/// <summary>Authored data that states its own preconditions, checked when content is loaded.</summary>
public interface IValidatedContent
{
    /// <summary>Reports each broken precondition as one message (field name first where there is one).</summary>
    void Validate(ContentReport report);
}

public sealed class ContentReport
{
    readonly List<ContentProblem> problems;
    readonly string file, objectPath;
    readonly string? component;
    readonly ContentSet? content;

    internal ContentReport(List<ContentProblem> problems, string file, string objectPath, string? component, ContentSet? content = null)
    {
        this.problems = problems;
        this.file = file;
        this.objectPath = objectPath;
        this.component = component;
        this.content = content;
    }

    /// <summary>How many scenes the build order lists.</summary>
    public int BuildSceneCount => content?.BuildOrder.Count ?? 0;

    /// <summary>The resource of that name, as the app will load it at run time, or none.</summary>
    public Template? Resource(string name) => content?.GetResource(name);

    public void Problem(string field, string message) => problems.Add(new ContentProblem(file, objectPath, component, field, message));

    /// <summary>
    /// A problem that lies in a template this component uses (built as <paramref name="root"/>): named in the
    /// template's own file, once however many files use it.
    /// </summary>
    public void ProblemIn(Template template, SceneObject root, string field, string message) =>
        problems.Add(new ContentProblem(template.File.Path, root.Name, null, field, message));
}

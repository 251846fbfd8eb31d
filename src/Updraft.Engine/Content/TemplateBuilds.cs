namespace Updraft.Engine.Content;

/// <summary>The templates being built on this thread, so a template that contains itself is refused instead of recursing forever.</summary>
static class TemplateBuilds
{
    [ThreadStatic] static HashSet<string>? building;

    public static bool Enter(string name) => (building ??= new HashSet<string>(StringComparer.Ordinal)).Add(name);

    public static void Leave(string name) => building?.Remove(name);
}

namespace Updraft.Engine.Content;

/// <summary>Templates and data the app loads by name at run time.</summary>
public static class Resources
{
    static ContentSet? content;

    internal static void Use(ContentSet set) => content = set;

    /// <summary>The resource of that name ("QuilloSDK"), or none.</summary>
    public static Template? Load(string name) => content?.GetResource(name);

    public static Template Template(string name) =>
        (content ?? throw new InvalidOperationException("no content loaded")).GetTemplate(name);

    public static T? Asset<T>(string name) where T : class => content?.GetAsset(name) as T;
}

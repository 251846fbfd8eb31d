using System.Reflection;
using System.Text.Json;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Content;

/// <summary>
/// All authored content of the app: settings, scene build order, scenes, templates, resources and
/// data assets. Loading validates everything up front, so a level can never fail half-way in.
/// </summary>
public sealed class ContentSet : ISceneSource
{
    public string Root { get; }
    public AppSettings Settings { get; private set; } = new();
    public IReadOnlyList<string> BuildOrder => buildOrder;
    internal TypeRegistry Types => types.GetAwaiter().GetResult();

    readonly List<string> buildOrder = new();
    readonly Dictionary<string, ObjectFile> scenes = new();
    readonly Dictionary<string, Template> templates = new();
    readonly Dictionary<string, Template> resources = new();
    readonly Dictionary<string, object> assets = new();
    readonly Dictionary<string, JsonElement> assetJson = new();
    readonly HashSet<string> brokenAssets = new();
    // The component types are looked up (reflection over the assemblies) while the files are read.
    readonly Task<TypeRegistry> types;
    // Files read ahead, side by side, with what reading each found; the load takes them in its own order.
    Dictionary<string, (JsonElement? json, List<ContentProblem> problems)> readAhead = [];

    ContentSet(string root, IEnumerable<Assembly> assemblies)
    {
        Root = root;
        var list = assemblies.Prepend(typeof(ContentSet).Assembly).Distinct().ToList();
        types = Task.Run(() => new TypeRegistry(list));
    }

    /// <summary>Finds the content folder: next to the program, or in a parent of it (source tree).</summary>
    public static string Locate(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "app.json"))) return candidate;
        }
        throw new DirectoryNotFoundException($"no content folder with app.json above {dir.FullName}");
    }

    /// <summary>Loads and validates a content folder. Throws <see cref="ContentException"/> listing every problem.</summary>
    public static ContentSet Load(string root, IEnumerable<Assembly> assemblies)
    {
        var set = new ContentSet(root, assemblies);
        var problems = new List<ContentProblem>();
        try
        {
            set.ReadAhead();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: the load reads whatever is missing itself and reports what it finds.
            set.readAhead = [];
        }
        // A type that cannot be looked up stops the load as it always has, before any file is judged.
        _ = set.Types;
        try
        {
            set.LoadAll(problems);
            if (problems.Count == 0) set.ValidateAll(problems);
            if (problems.Count == 0) set.CheckBuild(problems);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or ContentException))
        {
            problems.Add(new ContentProblem(Path.GetFileName(root), null, null, null, $"cannot be loaded ({e.GetType().Name}: {e.Message})"));
        }
        set.readAhead = [];
        foreach (var file in set.scenes.Values.Concat(set.templates.Values.Select(t => t.File)).Concat(set.resources.Values.Select(r => r.File)))
            file.Validated = null;
        // A broken template is met by every file that uses it; it is told once.
        if (problems.Count > 0) throw new ContentException(problems.Distinct().ToList());
        return set;
    }

    public Template GetTemplate(string name) =>
        templates.TryGetValue(name, out var t) ? t : throw new KeyNotFoundException($"no template '{name}'");

    public bool HasTemplate(string name) => templates.ContainsKey(name);

    public Template? GetResource(string name) => resources.GetValueOrDefault(name);

    public object? GetAsset(string name) => assets.GetValueOrDefault(name);

    /// <summary>Builds the root objects of a scene, detached from the runtime.</summary>
    List<SceneObject> ISceneSource.BuildScene(int buildIndex) => scenes[buildOrder[buildIndex]].BuildRoots();

    // ---- loading ------------------------------------------------------------------------------

    /// <summary>Reads and parses every file the load may ask for, side by side; each keeps its own problems.</summary>
    void ReadAhead()
    {
        var ignored = new List<ContentProblem>();
        List<string> paths = [Path.Combine(Root, "app.json"), Path.Combine(Root, "build.json")];
        foreach (var folder in new[] { "assets", "templates", "resources", "scenes" }) paths.AddRange(Files(folder, ignored));
        var read = new (JsonElement? json, List<ContentProblem> problems)[paths.Count];
        Parallel.For(0, paths.Count, i =>
        {
            var found = new List<ContentProblem>();
            read[i] = (ReadFile(paths[i], found), found);
        });
        var byPath = new Dictionary<string, (JsonElement?, List<ContentProblem>)>(paths.Count);
        for (var i = 0; i < paths.Count; i++) byPath.TryAdd(paths[i], read[i]);
        readAhead = byPath;
    }

    void LoadAll(List<ContentProblem> problems)
    {
        var appFile = Path.Combine(Root, "app.json");
        var app = ReadJson(appFile, problems);
        if (app is { ValueKind: not JsonValueKind.Object } notSettings)
            problems.Add(new ContentProblem(Rel(appFile), null, null, null, $"the file must hold an object of settings at its top, got {JsonFields.Kind(notSettings)}"));
        else if (app is { } settingsJson)
        {
            var builder = new ObjectBuilder(this, Rel(appFile), problems);
            var settings = new AppSettings();
            var parts = Types.SettingsParts.ToDictionary(t => t, t => (IAppSettingsPart)Activator.CreateInstance(t)!);
            builder.Fill([settings, .. parts.Values], settingsJson, "app", null, null);
            foreach (var part in parts.Values.OfType<IValidatedContent>())
                part.Validate(new ContentReport(problems, Rel(appFile), "app", null, this));
            settings.Parts = parts;
            Settings = settings;
        }

        foreach (var file in Files("assets", problems)) assetJson[Name("assets", file)] = ReadJson(file, problems) ?? default;
        foreach (var file in Files("templates", problems)) templates[Name("templates", file)] = new Template(this, new ObjectFile(this, Rel(file), ReadJson(file, problems)));
        foreach (var file in Files("resources", problems)) resources[Name("resources", file)] = new Template(this, new ObjectFile(this, Rel(file), ReadJson(file, problems)));
        CheckReadable(Settings.serviceSettingsFolder, problems);

        var buildFile = Path.Combine(Root, "build.json");
        var build = ReadJson(buildFile, problems);
        if (build is { ValueKind: not JsonValueKind.Object } notBuild)
            problems.Add(new ContentProblem(Rel(buildFile), null, null, null, $"the file must hold {{\"scenes\": [...]}} at its top, got {JsonFields.Kind(notBuild)}"));
        else if (build is { } buildJson)
        {
            foreach (var p in buildJson.EnumerateObject())
                if (p.Name != "scenes") problems.Add(new ContentProblem(Rel(buildFile), null, null, p.Name, JsonFields.UnknownField));
            if (!buildJson.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array)
                problems.Add(new ContentProblem(Rel(buildFile), null, null, "scenes", list.ValueKind == JsonValueKind.Undefined
                    ? "the build needs its list of scene names" : JsonFields.Expected("a list of scene names", list)));
            else
            {
                var index = 0;
                foreach (var s in list.EnumerateArray())
                {
                    var field = $"scenes[{index++}]";
                    if (s.ValueKind != JsonValueKind.String || !IsContentName(s.GetString()!))
                    {
                        problems.Add(new ContentProblem(Rel(buildFile), null, null, field, $"expected a scene name (letters, digits, '_', '-'), got {JsonFields.Kind(s)}"));
                        continue;
                    }
                    var name = s.GetString()!;
                    if (buildOrder.IndexOf(name) is var first and >= 0)
                    {
                        // A scene's build index is its place in the list: a second place would make two levels one.
                        problems.Add(new ContentProblem(Rel(buildFile), null, null, field, $"'{name}' is listed twice (first as scenes[{first}])"));
                        continue;
                    }
                    var path = Path.Combine(Root, "scenes", name + ".json");
                    if (!Path.Exists(path) && new FileInfo(path).LinkTarget == null)
                    {
                        problems.Add(new ContentProblem(Rel(buildFile), null, null, field, $"scene '{name}' has no file scenes/{name}.json"));
                        continue;
                    }
                    buildOrder.Add(name);
                    scenes[name] = new ObjectFile(this, Rel(path), ReadJson(path, problems));
                }
                if (buildOrder.Count == 0 && problems.Count == 0)
                    problems.Add(new ContentProblem(Rel(buildFile), null, null, "scenes", "the build holds no scene"));
            }
        }
    }

    void ValidateAll(List<ContentProblem> problems)
    {
        // Assets first: scenes and templates refer to them.
        foreach (var (name, json) in assetJson)
        {
            var builder = new ObjectBuilder(this, Rel(Path.Combine(Root, "assets", name + ".json")), problems);
            var before = problems.Count;
            if (json.ValueKind != JsonValueKind.Undefined && builder.BuildAsset(json) is { } asset) assets[name] = asset;
            if (problems.Count > before || !assets.ContainsKey(name)) brokenAssets.Add(name);
        }
        // Each file is built and checked on its own (the builder's state is per file and the content read so far
        // is only read), so they go side by side, each into its own list, reported in the order they are listed.
        (ObjectFile file, bool needsRoot)[] files =
        [
            .. templates.Values.Select(t => (t.File, true)),
            .. resources.Values.Select(r => (r.File, true)),
            .. buildOrder.Select(name => (scenes[name], false)),
        ];
        var found = new List<ContentProblem>[files.Length];
        try
        {
            Parallel.For(0, files.Length, i =>
            {
                var list = new List<ContentProblem>();
                files[i].file.Validate(list, files[i].needsRoot);
                found[i] = list;
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // What one file threw is reported as if it had been checked alone.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
        var at = files.Select((f, i) => (f.file, i)).ToDictionary(f => f.file, f => f.i);
        var own = templates.ToDictionary(t => t.Key, t => found[at[t.Value.File]].ToHashSet());
        for (var i = 0; i < files.Length; i++)
            problems.AddRange(found[i].Where(p => !FromTemplate(p, files[i].file, own)));
    }

    /// <summary>
    /// A problem of a component that came with a template instance, as the template's own file already has it:
    /// the fix is there, so it is told there once, not again in every file that uses the template.
    /// </summary>
    bool FromTemplate(ContentProblem p, ObjectFile file, Dictionary<string, HashSet<ContentProblem>> own)
    {
        if (p.File != file.Path || p.ObjectPath == null) return false;
        foreach (var (path, name) in file.Instances)
        {
            if (p.ObjectPath != path && !p.ObjectPath.StartsWith(path + "/", StringComparison.Ordinal)) continue;
            if (!own.TryGetValue(name, out var theirs) || templates[name].File.Validated is not [var root, ..]) continue;
            var inTemplate = p with { File = templates[name].File.Path, ObjectPath = root.Name + p.ObjectPath[path.Length..] };
            if (theirs.Contains(inTemplate)) return true;
        }
        return false;
    }

    void CheckBuild(List<ContentProblem> problems)
    {
        var built = buildOrder.Select(name => (name, scenes[name].Path, scenes[name].Validated ?? [])).ToList();
        var report = new BuildReport(problems, Rel(Path.Combine(Root, "build.json")), built, this);
        foreach (var rule in Types.BuildRules) ((IBuildRule)Activator.CreateInstance(rule)!).Check(report);
    }

    internal object? ResolveAsset(string name) => assets.GetValueOrDefault(name);

    /// <summary>True when an asset of the content is of this type: a field of it may then be left without one.</summary>
    internal bool IsAssetType(Type type) => assets.Values.Any(type.IsInstanceOfType);

    /// <summary>The asset's file is there but did not build: its own problems say why.</summary>
    internal bool AssetBroke(string name) => brokenAssets.Contains(name);

    /// <summary>A name that stays inside its folder: no path separators other than '/', no '..', no empty parts.</summary>
    static bool IsContentName(string name) =>
        name.Length is > 0 and <= 200 && name.Split('/').All(part => part.Length > 0 && part != ".." && part != "."
            && part.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'));

    List<string> Files(string folder, List<ContentProblem> problems)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir))
        {
            // No folder is no content of that kind; something else in its place is a mistake to name.
            if (Path.Exists(dir) || new DirectoryInfo(dir).LinkTarget != null)
                problems.Add(new ContentProblem(Rel(dir), null, null, null, FolderProblem(dir)));
            return [];
        }
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 8, IgnoreInaccessible = false };
            return Directory.EnumerateFiles(dir, "*.json", options).OrderBy(f => f, StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new ContentProblem(Rel(dir), null, null, null, $"cannot be read ({ContentFile.Reason(e)})"));
            return [];
        }
    }

    /// <summary>
    /// The stand-ins read their own settings files when they start; one that is no readable file (a link
    /// loop, a folder, a pipe) would stop the start half-way, so it is refused here with the rest.
    /// </summary>
    void CheckReadable(string folder, List<ContentProblem> problems)
    {
        if (!IsContentName(folder)) return;
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                if (ContentFile.Read(entry, out var problem) == null) problems.Add(new ContentProblem(Rel(entry), null, null, null, problem));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new ContentProblem(Rel(dir), null, null, null, $"cannot be read ({ContentFile.Reason(e)})"));
        }
    }

    static string FolderProblem(string dir)
    {
        try
        {
            var target = new DirectoryInfo(dir).ResolveLinkTarget(returnFinalTarget: true);
            return target == null || target.Exists ? "is a file, not a folder" : "is a link to nothing";
        }
        catch (IOException e)
        {
            return $"cannot be read ({ContentFile.Reason(e)})";
        }
    }

    string Name(string folder, string file) =>
        Path.GetRelativePath(Path.Combine(Root, folder), file)[..^".json".Length].Replace('\\', '/');

    string Rel(string file) => Path.GetRelativePath(Path.GetDirectoryName(Root) ?? Root, file).Replace('\\', '/');

    /// <summary>Content files are small; anything larger is a mistake, not a level.</summary>
    public const int MaxFileBytes = ContentFile.MaxBytes;

    JsonElement? ReadJson(string path, List<ContentProblem> problems)
    {
        // Taken once: a file named twice is read again, as it always was.
        if (!readAhead.Remove(path, out var ahead)) return ReadFile(path, problems);
        problems.AddRange(ahead.problems);
        return ahead.json;
    }

    JsonElement? ReadFile(string path, List<ContentProblem> problems)
    {
        if (ContentFile.Read(path, out var problem) is { } bytes && ContentFile.Parse(bytes, out problem) is { } json) return json;
        problems.Add(new ContentProblem(Rel(path), null, null, null, problem));
        return null;
    }
}

/// <summary>Component and asset types that content may name, by their simple type name.</summary>
sealed class TypeRegistry
{
    readonly Dictionary<string, Type> components = new();
    readonly Dictionary<string, Type> dataTypes = new();
    readonly List<Type> settingsParts = new();
    readonly List<Type> buildRules = new();

    public TypeRegistry(IEnumerable<Assembly> assemblies)
    {
        foreach (var asm in assemblies)
            foreach (var t in asm.GetTypes())
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !t.IsClass && !t.IsValueType) continue;
                if (typeof(IAppSettingsPart).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null) settingsParts.Add(t);
                if (typeof(IBuildRule).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null) buildRules.Add(t);
                if (typeof(Component).IsAssignableFrom(t)) components[t.Name] = t;
                else if (t.IsPublic || t.IsNestedPublic) dataTypes.TryAdd(t.Name, t);
            }
    }

    public Type? Component(string name) => components.GetValueOrDefault(name);
    public Type? Data(string name) => dataTypes.GetValueOrDefault(name);
    public IReadOnlyList<Type> SettingsParts => settingsParts;
    public IReadOnlyList<Type> BuildRules => buildRules;
}

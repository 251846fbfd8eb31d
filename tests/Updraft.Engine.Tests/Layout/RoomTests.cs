/*
 * Guards the layering of the source tree: no cycles between folders or namespaces, and namespaces
 * that match their folders. Dependencies are gathered in two ways, from the types of the built
 * engine assembly in Edges and from the source text in FolderEdges. Both give a map from a (user,
 * used) pair to one example, which Loops searches for groups that reach each other. The source
 * checks find the tree through RepositoryRoot, so they need the tests to run from somewhere below
 * the folder with Updraft.slnx.
 */
using System.Text.RegularExpressions;
using Updraft.Engine.Entities;
using Updraft.Tests;

namespace Updraft.Engine.Tests.Layout;

/// <summary>The engine's folders are its rooms: each one a namespace, and none reaching back into one that reaches it.</summary>
public class RoomTests
{
    const string Prefix = "Updraft.Engine";

    [Fact]
    public void No_engine_room_uses_a_room_that_uses_it_back()
    {
        var loops = Loops(Edges()).ToList();

        Assert.True(loops.Count == 0, "rooms in a loop:\n" + string.Join("\n", loops));
    }

    [Theory]
    [InlineData("Updraft.Engine")]
    [InlineData("Updraft.Services")]
    [InlineData("Updraft.Desktop")]
    public void Every_file_of_our_own_layers_sits_in_the_namespace_of_its_folder(string project)
    {
        var source = Path.Combine(RepositoryRoot(), "src", project);
        var misplaced = new List<string>();
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            if (relative.StartsWith("obj") || relative.StartsWith("bin")) continue;
            var folder = Path.GetDirectoryName(relative)!;
            // A file UI/Text/Label.cs in Updraft.Engine must declare Updraft.Engine.UI.Text; a
            // file directly in the project folder must declare the project name itself.
            var expected = folder.Length == 0 ? project : project + "." + folder.Replace(Path.DirectorySeparatorChar, '.');
            var declared = Regex.Match(File.ReadAllText(file), @"^namespace ([\w.]+)", RegexOptions.Multiline).Groups[1].Value;
            // A program's top-level statements have no namespace to declare.
            if (declared.Length > 0 && declared != expected) misplaced.Add($"{relative}: namespace {declared}, expected {expected}");
        }

        Assert.True(misplaced.Count == 0, string.Join("\n", misplaced));
    }

    [Theory]
    [InlineData("Updraft.Engine")]
    [InlineData("Updraft.Services")]
    [InlineData("Updraft.Desktop")]
    public void No_folder_of_our_own_layers_uses_a_folder_that_uses_it_back(string project)
    {
        var loops = Loops(FolderEdges(Path.Combine(RepositoryRoot(), "src", project), project)).ToList();

        Assert.True(loops.Count == 0, "folders in a loop:\n" + string.Join("\n", loops));
    }

    // Comments and literals, matched from the left so that neither hides in the other.
    static readonly Regex CommentOrLiteral = new(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\])'",
        RegexOptions.Singleline | RegexOptions.Compiled);
    /// <summary>
    /// Captures the word after the keyword. For a delegate it first skips a one-word return type,
    /// so "delegate void Done" gives Done. For "record struct" the captured word is "struct", which
    /// FolderEdges filters out.
    /// </summary>
    static readonly Regex Declared = new(@"\b(?:class|struct|interface|enum|record|delegate\s+\w+)\s+(\w+)", RegexOptions.Compiled);

    /// <summary>
    /// Folder → folder it uses, read from the sources: a file uses a folder when it names its namespace (a using,
    /// a qualified name) or one of its types through the folder's name (<c>Balance.BalanceCommand</c>), and the
    /// project's root folder when it names one of the root's types, which every folder's namespace sees without a
    /// using. A folder's sub-folders belong to it.
    /// </summary>
    static Dictionary<(string From, string To), string> FolderEdges(string source, string project)
    {
        // Comments are removed and literals shrink to an empty pair of quotes, so a name mentioned
        // in either does not count as a use.
        var files = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .Select(f => (Folder: FolderOf(Path.GetRelativePath(source, f)), File: f))
            .Where(f => f.Folder is not ("bin" or "obj"))
            .Select(f => (f.Folder, Name: Path.GetRelativePath(source, f.File), Code: CommentOrLiteral.Replace(File.ReadAllText(f.File), m => m.Value[0] == '/' ? "" : "\"\"")))
            .ToList();
        var typesOf = files.GroupBy(f => f.Folder).ToDictionary(g => g.Key, g => g
            .SelectMany(f => Declared.Matches(f.Code).Select(m => m.Groups[1].Value)).Where(n => n is not ("struct" or "class")).ToHashSet());
        // Matches one of the names as a whole word, not preceded by a dot or a word character, so
        // a member access such as x.Name is no use of the type Name. With no names the pattern is
        // (?!), which never matches; an empty group would match nearly everywhere.
        static Regex AnyOf(IEnumerable<string> names, string before = "") =>
            new(@"(?<![\w.])" + before + "(" + string.Join("|", names.DefaultIfEmpty("(?!)")) + @")\b");
        var rootType = AnyOf(typesOf.GetValueOrDefault("(root)", []));
        // A fully qualified name has a dot before the folder and so fails this pattern; folderName
        // below picks it up instead.
        var throughFolder = typesOf.Where(t => t.Key != "(root)").ToDictionary(t => t.Key, t => AnyOf(t.Value, Regex.Escape(t.Key) + @"\."));
        // Captures the segment right after the project name, so Updraft.Engine.UI.Text counts as a
        // use of UI.
        var folderName = new Regex(@"\b" + Regex.Escape(project) + @"\.(\w+)");
        var edges = new Dictionary<(string, string), string>();
        foreach (var (folder, name, code) in files)
        {
            // The file's own namespace line says where it lives, not what it uses.
            var body = Regex.Replace(code, @"^namespace [\w.]+;", "", RegexOptions.Multiline);
            // TryAdd keeps the first example found for a pair of folders; later uses of the same
            // pair change nothing.
            foreach (Match m in folderName.Matches(body))
                if (m.Groups[1].Value != folder) edges.TryAdd((folder, m.Groups[1].Value), $"{name} names {m.Value}");
            foreach (var (other, names) in throughFolder)
                if (other != folder && names.Match(body) is { Success: true } named)
                    edges.TryAdd((folder, other), $"{name} names {named.Value}");
            if (folder != "(root)" && rootType.Match(body) is { Success: true } used)
                edges.TryAdd((folder, "(root)"), $"{name} names {used.Value}");
        }
        return edges;
    }

    /// <summary>
    /// "UI/Text/Label.cs" gives "UI" and "Program.cs" gives "(root)". The parentheses keep that
    /// name apart from any namespace segment.
    /// </summary>
    static string FolderOf(string relative)
    {
        var slash = relative.IndexOf(Path.DirectorySeparatorChar);
        return slash < 0 ? "(root)" : relative[..slash];
    }

    /// <summary>Room → room it uses, with one pair of types that shows it.</summary>
    static Dictionary<(string From, string To), string> Edges()
    {
        var edges = new Dictionary<(string, string), string>();
        foreach (var (user, used) in TypeReferences.Of(typeof(World).Assembly))
        {
            // Room gives null for types outside the engine's namespaces, so uses of the platform's
            // libraries drop out here, as do uses within one room.
            if (Room(user) is not { } from || Room(used) is not { } to || from == to) continue;
            edges.TryAdd((from, to), $"{user.Name} uses {used.Name}");
        }
        return edges;
    }

    static string? Room(Type type)
    {
        var ns = type.Namespace;
        // The dot after the prefix matters: without it a namespace such as Updraft.EngineTools
        // would pass as part of the engine.
        if (ns is null || !(ns == Prefix || ns.StartsWith(Prefix + "."))) return null;
        return ns == Prefix ? "(root)" : ns[(Prefix.Length + 1)..].Split('.')[0];
    }

    /// <summary>Each strongly connected set of rooms larger than one, with the uses that tie it.</summary>
    static IEnumerable<string> Loops(Dictionary<(string From, string To), string> edges)
    {
        var next = edges.Keys.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).ToList());
        // Sorted so that the failure message lists rooms in the same order on each run.
        var rooms = edges.Keys.SelectMany(e => new[] { e.From, e.To }).Distinct().Order().ToList();
        var reach = rooms.ToDictionary(r => r, r => Reachable(r, next));
        var done = new HashSet<string>();
        foreach (var room in rooms)
        {
            if (done.Contains(room)) continue;
            // Two rooms are in one loop when each reaches the other. With A -> B -> C -> A and D
            // -> A, the loop is A, B, C; D reaches A, but nothing leads back to D. The room itself
            // is included, since Reachable starts with it, so a room in no loop gives a list of
            // one.
            var loop = rooms.Where(other => reach[room].Contains(other) && reach[other].Contains(room)).ToList();
            // Marks the whole group as handled, so it is reported once and not again for each
            // member.
            done.UnionWith(loop);
            if (loop.Count < 2) continue;
            var ties = edges.Where(e => loop.Contains(e.Key.From) && loop.Contains(e.Key.To))
                .Select(e => $"  {e.Key.From} -> {e.Key.To} ({e.Value})");
            yield return string.Join(", ", loop) + ":\n" + string.Join("\n", ties);
        }
    }

    static HashSet<string> Reachable(string start, Dictionary<string, List<string>> next)
    {
        var seen = new HashSet<string> { start };
        var queue = new Queue<string>([start]);
        while (queue.TryDequeue(out var room))
            foreach (var to in next.GetValueOrDefault(room, []))
                if (seen.Add(to)) queue.Enqueue(to);
        return seen;
    }

    internal static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a directory holds the solution file, so it
        // does not depend on how deep the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Updraft.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Updraft.slnx above " + AppContext.BaseDirectory);
    }
}

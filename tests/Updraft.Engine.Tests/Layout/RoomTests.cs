/*
 * Guards the source layout with two checks, one over compiled types and one over source text. For
 * the first, Edges turns type references into pairs of rooms, using Room to map a type to its
 * room, and Loops reports the rooms that can reach each other. For the second, source files are
 * read from disk and their namespaces compared with their folders. RepositoryRoot finds the
 * checkout by walking up from the test's output folder, so the tests must run from somewhere below
 * Updraft.slnx.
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
            // In Updraft.Engine, a file in Layout/Parts must declare Updraft.Engine.Layout.Parts,
            // and a file directly in the project folder the bare project name.
            var expected = folder.Length == 0 ? project : project + "." + folder.Replace(Path.DirectorySeparatorChar, '.');
            // Reads the first namespace that starts a line. Without a match the group's value is
            // an empty string, not null, which the length check below relies on.
            var declared = Regex.Match(File.ReadAllText(file), @"^namespace ([\w.]+)", RegexOptions.Multiline).Groups[1].Value;
            // A program's top-level statements have no namespace to declare.
            if (declared.Length > 0 && declared != expected) misplaced.Add($"{relative}: namespace {declared}, expected {expected}");
        }

        Assert.True(misplaced.Count == 0, string.Join("\n", misplaced));
    }

    /// <summary>Room → room it uses, with one pair of types that shows it.</summary>
    static Dictionary<(string From, string To), string> Edges()
    {
        var edges = new Dictionary<(string, string), string>();
        foreach (var (user, used) in TypeReferences.Of(typeof(World).Assembly))
        {
            // Drops references with an end outside the engine, where Room gives null, and uses
            // within one room, which cannot form a loop between rooms.
            if (Room(user) is not { } from || Room(used) is not { } to || from == to) continue;
            // Keeps the first pair of types found as the example for this edge; later pairs add
            // nothing.
            edges.TryAdd((from, to), $"{user.Name} uses {used.Name}");
        }
        return edges;
    }

    static string? Room(Type type)
    {
        var ns = type.Namespace;
        // The dot matters: without it a namespace such as Updraft.EngineTools would pass as part
        // of the engine.
        if (ns is null || !(ns == Prefix || ns.StartsWith(Prefix + "."))) return null;
        // Deeper namespaces count towards their top room: Updraft.Engine.Entities.Jobs gives
        // "Entities".
        return ns == Prefix ? "(root)" : ns[(Prefix.Length + 1)..].Split('.')[0];
    }

    /// <summary>Each strongly connected set of rooms larger than one, with the uses that tie it.</summary>
    static IEnumerable<string> Loops(Dictionary<(string From, string To), string> edges)
    {
        // Rooms that use no other room have no key here, so Reachable falls back to an empty list
        // for them.
        var next = edges.Keys.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).ToList());
        var rooms = edges.Keys.SelectMany(e => new[] { e.From, e.To }).Distinct().Order().ToList();
        var reach = rooms.ToDictionary(r => r, r => Reachable(r, next));
        var done = new HashSet<string>();
        foreach (var room in rooms)
        {
            if (done.Contains(room)) continue;
            // Two rooms share a loop when each reaches the other. Reachable includes its start, so
            // a room in no loop finds just itself and is dropped by the count below.
            var loop = rooms.Where(other => reach[room].Contains(other) && reach[other].Contains(room)).ToList();
            // Marks all members as done, so a loop is reported once and not again from each of its
            // rooms.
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
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Updraft.slnx"))) return dir.FullName;
        // Reached when the walk has passed the file system root, where Parent is null.
        throw new DirectoryNotFoundException("no Updraft.slnx above " + AppContext.BaseDirectory);
    }
}

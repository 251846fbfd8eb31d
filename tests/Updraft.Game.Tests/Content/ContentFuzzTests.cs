/*
 * Works on a copy of the content folder in the temp directory and damages one file at a time.
 * Mutate changes the file and says how, Load runs the whole folder through ContentSet, Services
 * checks a settings file the loader had no complaint about, and Restore puts the bytes back before
 * the next change. Problems come back as a list that Precise judges; a hang or an exception other
 * than ContentException counts as a crash. One Random drives the choices, so the order of files
 * and of draws decides what a run does.
 */
using Updraft.Tests;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Updraft.Services.Core;
using Xunit.Abstractions;

namespace Updraft.Game.Tests.Content;

/// <summary>
/// A seeded fuzz over every shipped content file: fields deleted, retyped and renamed, numbers out of
/// range, references broken, files cut short, bad bytes, files that are no files. Validation runs
/// in-process. No mutation may crash the loader, and every refusal must let a designer find the
/// place from the line alone: the file and, inside it, the object path and field (or, for a file
/// that does not parse, the byte where it breaks).
/// </summary>
public partial class ContentFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// At 9 a file, 45 files are needed to reach the 400 mutations demanded at the end: 45 * 9 =
    /// 405, but 44 * 9 = 396.
    /// </summary>
    const int Seed = 7_311, PerFile = 9;
    static readonly string Shipped = ContentSet.Locate();
    static readonly System.Reflection.Assembly[] Assemblies = GameBoot.Assemblies.ToArray();

    [Fact]
    public void Seeded_mutations_of_every_content_file_never_crash_and_every_refusal_names_its_place()
    {
        var random = new System.Random(Seed);
        var root = Path.Combine(Path.GetTempPath(), "updraft-fuzz-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        Folders.Copy(Shipped, content);
        // Sorted because the file system promises no order, and without a fixed one the seed would
        // not repeat a run. A file added in the middle shifts the draws of those after it.
        var files = Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var crashes = new List<string>();
        var vague = new List<string>();
        int mutations = 0, refused = 0;
        try
        {
            foreach (var file in files)
                for (var k = 0; k < PerFile; k++)
                {
                    var path = Path.Combine(content, file);
                    var original = File.ReadAllBytes(path);
                    var what = $"{file}: {Mutate(path, original, random)}";
                    mutations++;
                    try
                    {
                        var problems = Load(content, what);
                        if (problems.Count == 0 && file.StartsWith("services/", StringComparison.Ordinal)) problems = Services(content, file);
                        // A change can leave valid content; it then counts as neither refused nor
                        // vague.
                        if (problems.Count == 0) continue;
                        refused++;
                        // The complaint may come from another file that refers to the broken one,
                        // so a message containing the broken file's name is enough.
                        var named = problems.Any(p => p.File == "content/" + file || p.Message.Contains(Path.GetFileNameWithoutExtension(file)));
                        // At most two lines a mutation, so that one change with many complaints
                        // does not flood the report.
                        foreach (var p in problems.Where(p => !Precise(p)).Take(2)) vague.Add($"{what} -> {p}");
                        if (!named) vague.Add($"{what} -> nothing names it: {problems[0]}");
                    }
                    catch (Exception e)
                    {
                        crashes.Add($"{what} -> {e.GetType().Name}: {e.Message}");
                    }
                    finally
                    {
                        // Runs after the continue and after a crash too; otherwise the next round
                        // would take the damaged bytes for the original.
                        Restore(path, original);
                    }
                }
        }
        finally
        {
            // A temp folder that cannot be deleted must not replace the test's own result.
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        output.WriteLine($"{mutations} mutations, {refused} refused, {crashes.Count} crashes, {vague.Count} vague");
        foreach (var line in crashes.Concat(vague)) output.WriteLine(line);
        Assert.True(mutations >= 400, $"only {mutations} mutations");
        Assert.Empty(crashes);
        Assert.Empty(vague);
    }

    /// <summary>The whole folder through the loader, on a thread of its own so a hang fails instead of stalling.</summary>
    internal static List<ContentProblem> Load(string content, string what)
    {
        Exception? failure = null;
        var load = new Thread(() =>
        {
            // The exception is handed over through the variable, because one that escapes a thread
            // ends the process.
            try { ContentSet.Load(content, Assemblies); }
            catch (Exception e) { failure = e; }
        })
        { IsBackground = true };
        load.Start();
        // The hung thread is left behind; being a background thread it does not keep the process
        // alive. The caller records the timeout as a crash.
        if (!load.Join(TimeSpan.FromSeconds(20))) throw new TimeoutException($"hung: {what}");
        // A refusal is the wanted outcome and becomes a list; whatever else was thrown goes on to
        // the caller.
        return failure switch
        {
            null => [],
            ContentException refusal => refusal.Problems.ToList(),
            _ => throw failure,
        };
    }

    /// <summary>A stand-in's settings file, read as the stand-in reads it; its problems stand as problems of the file.</summary>
    static List<ContentProblem> Services(string content, string file)
    {
        // A name not listed is read as RemoteVariableSettings, so a settings file of another type
        // needs its own case here.
        var type = Path.GetFileName(file) switch
        {
            "ad-network.json" => typeof(Updraft.Services.AdMediation.AdNetworkSettings),
            "game-analytics.json" => typeof(Updraft.Services.Analytics.GameAnalyticsSettings),
            "social.json" => typeof(Updraft.Services.Social.SocialSettings),
            _ => typeof(Updraft.Services.AdMediation.RemoteVariableSettings),
        };
        // The type is known only at run time, so Read is called by reflection, which puts its list
        // of messages into args[1]. An exception inside Read arrives wrapped in
        // TargetInvocationException, and the crash line shows that name.
        var read = typeof(ServiceSettings).GetMethod(nameof(ServiceSettings.Read))!.MakeGenericMethod(type);
        var args = new object?[] { Path.Combine(content, file), null };
        read.Invoke(null, args);
        // The text before the first colon becomes the field; a message without a colon becomes its
        // own field whole.
        return ((List<string>)args[1]!).Select(m => new ContentProblem("content/" + file, null, null, m.Split(':')[0], m)).ToList();
    }

    /// <summary>A line a designer can act on: the file, then the object and field, or what is wrong with the file as a whole.</summary>
    static bool Precise(ContentProblem p)
    {
        var line = p.ToString();
        if (line.Contains('\n') || !p.File.StartsWith("content/", StringComparison.Ordinal)) return false;
        if (ExceptionName().IsMatch(p.Message) || p.Message.StartsWith("cannot be checked", StringComparison.Ordinal)
            || p.Message.StartsWith("cannot be built", StringComparison.Ordinal)) return false;
        // With no object, component or field to point at, the message itself must describe a fault
        // of the whole file.
        if (p.ObjectPath == null && p.Component == null && p.Field == null) return WholeFile().IsMatch(p.Message);
        var tree = p.File.Contains("/scenes/") || p.File.Contains("/templates/") || p.File.Contains("/resources/");
        // A tree file's own list of objects is the one field that has no object above it.
        return p.Field != null && (!tree || p.ObjectPath != null || p.Field.StartsWith("objects", StringComparison.Ordinal));
    }

    /// <summary>
    /// Wants at least one letter before the ending: JsonException matches, the bare word Exception
    /// does not.
    /// </summary>
    [GeneratedRegex(@"\b[A-Z][A-Za-z]*Exception\b")]
    private static partial Regex ExceptionName();

    /// <summary>
    /// Anchored only at the start, so details may follow. A new message about a whole file has to
    /// be added here, or the test calls it vague.
    /// </summary>
    [GeneratedRegex(@"^(file is missing|is missing|cannot be read \(.+\)|is empty|is not a regular file|is larger than|is a link to nothing|is a folder|the file must hold .+ at its top, got|not valid JSON at line \d+, byte \d+|not valid UTF-8 at byte \d+)")]
    private static partial Regex WholeFile();

    /// <summary>
    /// Functions and not nodes, because a JsonNode can have only one parent and each use needs a
    /// fresh one.
    /// </summary>
    static readonly Func<JsonNode?>[] OtherKinds =
    [
        () => null, () => 0, () => "x", () => "", () => true, () => new JsonArray(), () => new JsonArray(1, "a"), () => new JsonObject(),
        () => new JsonObject { ["ref"] = 3 }, () => new JsonObject { ["x"] = 1 },
    ];

    /// <summary>
    /// Which of these is refused depends on the field: 2147483648 is one above int.MaxValue, 3.5 is
    /// not whole, and 0 may well be accepted.
    /// </summary>
    static readonly double[] OutOfRange = [-1, -1e9, 1e9, 1e30, -1e30, 2147483648, 0, 1e-30, 86401, 3.5];

    /// <summary>One seeded change to one file; says what it did.</summary>
    static string Mutate(string path, byte[] original, System.Random random)
    {
        // Of 20 equal draws, 0 to 3 strike the file as a whole, 4 and 5 remove, 6 and 7 rename or
        // repeat, 12 to 14 break a reference, 15 to 17 set a number, and the other six put in a
        // value of another kind.
        var kind = random.Next(20);
        if (kind == 0) return NotAFile(path, random);
        if (kind == 1)
        {
            // The upper bound is exclusive, so a file of 10 bytes is cut at 1 to 8 and loses at
            // least two bytes, more than a final newline.
            var cut = random.Next(1, Math.Max(2, original.Length - 1));
            File.WriteAllBytes(path, original[..cut]);
            return $"cut at byte {cut}";
        }
        if (kind == 2)
        {
            byte[][] bad = [[0xFF], [0xC3], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xC0, 0xAF]];
            var at = random.Next(original.Length);
            var b = bad[random.Next(bad.Length)];
            // The bytes are inserted, not written over others, so the rest of the file stays whole
            // around them.
            File.WriteAllBytes(path, [.. original[..at], .. b, .. original[at..]]);
            return $"bad bytes {Convert.ToHexString(b)} at {at}";
        }
        // Comments and trailing commas are accepted here but not written back, so the mutated file
        // lacks them as well.
        var doc = JsonNode.Parse(Encoding.UTF8.GetString(original), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // The key is a string under an object and an int under an array; the casts in Child,
        // Remove and Set rely on that.
        var nodes = new List<(JsonNode parent, object key)>();
        ContentMutationTests.Walk(doc, nodes);
        string what;
        if (nodes.Count == 0 || kind == 3)
        {
            // Also the way out for a file with no nodes inside, where there is nothing else to aim
            // at.
            var root = OtherKinds[random.Next(OtherKinds.Length)]();
            File.WriteAllText(path, root?.ToJsonString() ?? "null");
            return $"root = {root?.ToJsonString() ?? "null"}";
        }
        var (parent, key) = kind switch
        {
            // References and numbers are where the interesting faults live: aim at them more often than chance would.
            >= 12 and < 15 => Pick(nodes.Where(n => IsReference(Child(n))).ToList(), nodes, random),
            >= 15 and < 18 => Pick(nodes.Where(n => Child(n) is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number).ToList(), nodes, random),
            _ => nodes[random.Next(nodes.Count)],
        };
        var child = Child((parent, key));
        switch (kind)
        {
            // Only 4 and 5 get here, as the lower kinds have returned already.
            case < 6:
                Remove(parent, key);
                what = $"{key} removed";
                break;
            case < 8 when parent is JsonObject o && key is string name:
                // For example, mass becomes masss or MASS.
                var renamed = random.Next(2) == 0 ? name + "s" : name.ToUpperInvariant();
                // The node must leave its old name first: one that still has a parent cannot be
                // added again.
                o.Remove(name);
                o[renamed] = child;
                what = $"{name} renamed {renamed}";
                break;
            case < 8 when parent is JsonArray a && key is int i:
                // A copy, because the original still belongs to the array; it goes in just before
                // it.
                a.Insert(i, child?.DeepClone());
                what = $"[{i}] listed twice";
                break;
            case >= 12 and < 15 when child is JsonObject r:
                // An object with none of the first three keys can come from Pick's fallback; it is
                // given a component entry.
                var refKey = r.ContainsKey("ref") ? "ref" : r.ContainsKey("template") ? "template" : r.ContainsKey("asset") ? "asset" : "component";
                // Three equal chances: an unknown name, a path below the real one (Fan becomes
                // Fan/Gone), or an empty name.
                var broken = random.Next(3) switch { 0 => "NoSuch", 1 => r[refKey] + "/Gone", _ => "" };
                // One time in four a ref keeps its target and names an unknown component instead.
                if (random.Next(4) == 0 && r.ContainsKey("ref")) r["component"] = "NoSuchComponent";
                else r[refKey] = broken;
                what = $"{key}: reference broken ({r.ToJsonString()})";
                break;
            case >= 15 and < 18:
                var n = OutOfRange[random.Next(OutOfRange.Length)];
                Set(parent, key, JsonValue.Create(n));
                what = $"{key} = {n}";
                break;
            default:
                var other = OtherKinds[random.Next(OtherKinds.Length)]();
                Set(parent, key, other);
                what = $"{key} = {other?.ToJsonString() ?? "null"}";
                break;
        }
        File.WriteAllText(path, doc!.ToJsonString());
        return what;
    }

    static string NotAFile(string path, System.Random random)
    {
        // The name must be free first, since a link, pipe or folder cannot be created over an
        // existing file.
        File.Delete(path);
        switch (random.Next(6))
        {
            case 0:
                File.CreateSymbolicLink(path, path);
                return "a link to itself";
            case 1:
                var other = path + ".loop";
                File.CreateSymbolicLink(path, other);
                File.CreateSymbolicLink(other, path);
                return "a link loop";
            case 2:
                // This device never ends, so a loader that read it to the end would not finish.
                File.CreateSymbolicLink(path, "/dev/zero");
                return "a link to /dev/zero";
            case 3:
                // Opening a pipe for reading waits for a writer, and none comes; Load's time limit
                // catches a loader that tries. The command exists only on Unix-like systems.
                System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
                return "a pipe";
            case 4:
                Directory.CreateDirectory(path);
                return "a folder";
            default:
                return "gone";
        }
    }

    static void Restore(string path, byte[] original)
    {
        // What stands at the path goes before the bytes are written, because writing would follow
        // a link or block on a pipe. Directory.Exists follows links, so LinkTarget tells a real
        // folder from a link to one.
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget == null) Directory.Delete(path, true);
        else File.Delete(path);
        File.Delete(path + ".loop");
        File.WriteAllBytes(path, original);
    }

    /// <summary>
    /// Falls back to the full list when a file has no node of the wanted sort, so the round still
    /// changes something.
    /// </summary>
    static (JsonNode, object) Pick(List<(JsonNode, object)> aimed, List<(JsonNode, object)> all, System.Random random) =>
        aimed.Count > 0 ? aimed[random.Next(aimed.Count)] : all[random.Next(all.Count)];

    static JsonNode? Child((JsonNode parent, object key) at) => at.parent is JsonObject o ? o[(string)at.key] : ((JsonArray)at.parent)[(int)at.key];

    /// <summary>
    /// A component entry alone does not make a reference.
    /// </summary>
    static bool IsReference(JsonNode? node) => node is JsonObject o && (o.ContainsKey("ref") || o.ContainsKey("template") || o.ContainsKey("asset"));

    static void Remove(JsonNode parent, object key)
    {
        if (parent is JsonObject o) o.Remove((string)key);
        else ((JsonArray)parent).RemoveAt((int)key);
    }

    static void Set(JsonNode parent, object key, JsonNode? value)
    {
        if (parent is JsonObject o) o[(string)key] = value;
        else ((JsonArray)parent)[(int)key] = value;
    }
}

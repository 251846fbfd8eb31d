/*
 * Damages copies of the shipped content folder and checks that each load ends in a
 * ContentException naming the right file, or in a game that runs. The seeded test draws a file,
 * lets Mutate change it, loads the copy, and afterwards boots some of the mutants that loaded;
 * Mutate picks its target from the positions Walk lists. The other tests plant known faults and
 * compare the file, the component or the whole text of the problem. Links to /dev/zero and calls
 * to mkfifo tie the tests to Unix-like systems.
 */
using Updraft.Tests;
using System.Text.Json.Nodes;

namespace Updraft.Game.Tests.Content;

/// <summary>
/// Hostile content: seeded mutations of the shipped content folder. Each must be refused with
/// problems that name their file, or load and play; none may crash the loader or hang it.
/// </summary>
public class ContentMutationTests
{
    /// <summary>
    /// With the seed fixed, a failing mutant comes back on the next run, as long as the shipped
    /// files, Replacements and the order of the random draws stay the same.
    /// </summary>
    const int Seed = 20261223, Count = 300;
    static readonly string Shipped = ContentSet.Locate();
    static readonly System.Reflection.Assembly[] Assemblies = GameBoot.Assemblies.ToArray();

    /// <summary>
    /// Factories rather than ready nodes, because a JsonNode can have only one parent: a shared
    /// array or object would still belong to the first document it was put in, and the second use
    /// would throw.
    /// </summary>
    static readonly Func<JsonNode?>[] Replacements =
    [
        () => null, () => 0, () => -1, () => 2147483647, () => 1e30, () => "x", () => "../app", () => true,
        () => new JsonArray(), () => new JsonArray(5), () => new JsonObject(), () => new JsonObject { ["ref"] = 3 },
    ];

    [Fact]
    public void Seeded_mutations_are_refused_with_a_file_named_or_play()
    {
        // One generator serves the file choice and all of Mutate's choices, so a draw added or
        // dropped anywhere changes every mutant after it.
        var random = new System.Random(Seed);
        // Files under a services folder are left out unless their path also contains "templates",
        // so templates/services/ad_banner.json stays in. The ordinal sort matters: the file system
        // promises no order, and a drawn index must mean the same file on each run.
        var files = Directory.EnumerateFiles(Shipped, "*.json", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}services{Path.DirectorySeparatorChar}") || f.Contains("templates"))
            .Select(f => Path.GetRelativePath(Shipped, f)).OrderBy(f => f, StringComparer.Ordinal).ToList();
        var played = new List<string>();
        var root = Path.Combine(Path.GetTempPath(), "updraft-mutants-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (var i = 0; i < Count; i++)
            {
                // A fresh copy per mutant keeps faults from piling up, and leaves the mutants that
                // load on disk for the play step after the loop.
                var content = Path.Combine(root, i.ToString(), "content");
                Folders.Copy(Shipped, content);
                var what = Mutate(content, files[random.Next(files.Count)], random);
                // A fault other than a refusal is thrown by the load, and fails the test as it is.
                var problems = ContentFuzzTests.Load(content, what);
                var lines = string.Join(" | ", problems);
                // An empty list passes, as All is true of nothing; that is the mutant that loaded.
                // Otherwise each problem has to lie under content/ and fit on one line.
                Assert.True(problems.All(p => p.File.StartsWith("content/") && !p.ToString().Contains('\n')), $"{what}: {lines}");
                if (problems.Count == 0) played.Add(content);
            }
            // The ones that load must also run: boot a few of them and play a while.
            foreach (var content in played.Take(12)) Plays(content);
        }
        finally
        {
            // Clean-up trouble is swallowed because an exception thrown from a finally block would
            // take the place of the test's own failure.
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        // file, its new text ("@fifo", "@self", "@zero" for files that are no files), the file the problem names
        { "build.json", "[]", "content/build.json" },
        { "build.json", """{"scenes": [1]}""", "content/build.json" },
        { "build.json", """{"scenes": ["splash", "../app"]}""", "content/build.json" },
        { "build.json", """{"scenes": ["splash", "gamemanager"]}""", "content/scenes/gamemanager.json" },
        { "templates/pit.json", """{"name": "Pit", "components": {}}""", "content/templates/pit.json" },
        { "templates/pit.json", """{"name": "Pit", "components": [5]}""", "content/templates/pit.json" },
        { "templates/gatepair.json", "@self", "content/templates/gatepair.json" },
        { "templates/burst.json", "@zero", "content/templates/burst.json" },
        { "templates/sparkle.json", "@fifo", "content/templates/sparkle.json" },
        { "assets/palette.json", """{"type": "ColorPalette", "colors": null}""", "content/assets/palette.json" },
        { "templates/ball.json", """{"name": "Ball", "components": [{"type": "PhysicsBodyAuthoring"}, {"type": "PhysicsShapeAuthoring", "shapeType": "Sphere", "radius": 0.25}]}""", "content/templates/ball.json" },
        { "resources/QuilloSDK.json", "@gone", "content/scenes/gamemanager.json" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Content_found_to_break_the_loader_or_the_game_is_refused_naming_its_file(string file, string text, string named)
    {
        // The unique folder is the parent of "content", which is why the clean-up deletes the
        // directory name of root and not root itself.
        var root = Path.Combine(Path.GetTempPath(), "updraft-fault-" + Guid.NewGuid().ToString("N"), "content");
        Folders.Copy(Shipped, root);
        var path = Path.Combine(root, file);
        try
        {
            // The old file has to go first, since neither a symbolic link nor mkfifo can take a
            // path that exists. Plain text needs no delete, as WriteAllText overwrites.
            if (text.StartsWith('@')) File.Delete(path);
            // A link to itself never resolves, /dev/zero never ends, and opening a pipe without a
            // writer blocks. A loader that simply read these would fail or hang, not refuse.
            // WaitForExit makes sure the pipe exists before the load.
            if (text == "@self") File.CreateSymbolicLink(path, path);
            else if (text == "@zero") File.CreateSymbolicLink(path, "/dev/zero");
            else if (text == "@fifo") System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
            else if (!text.StartsWith('@')) File.WriteAllText(path, text);
            // Throws accepts exactly ContentException, so an IOException or a JSON error that
            // escapes the loader fails the test.
            var refused = Assert.Throws<ContentException>(() => ContentSet.Load(root, Assemblies));
            Assert.Contains(refused.Problems, p => p.File == named);
        }
        finally
        {
            try { Directory.Delete(Path.GetDirectoryName(root)!, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("splash,level01,level02", "content/build.json: scenes: no scene holds a GameManager: nothing would load the levels (the scenes before the levels: scenes/splash.json)")]
    [InlineData("splash,gamemanager,credits", "content/build.json: scenes: no scene holds a LevelManager: the build has no level to play")]
    [InlineData("splash,gamemanager,level01,level01", "content/build.json: scenes[3]: 'level01' is listed twice (first as scenes[2])")]
    [InlineData("splash,level01,gamemanager",
        "content/build.json: scenes[2]: 'gamemanager' holds the GameManager but stands among the levels (content/scenes/gamemanager.json counts 2 non-level scene(s))")]
    public void A_build_list_that_makes_no_game_is_refused_in_one_line(string scenes, string problem)
    {
        using var game = new GameHarness();
        // A copy of the splash under another name gives the list a scene that holds neither a
        // GameManager nor a LevelManager.
        game.Write("scenes/credits.json", File.ReadAllText(Path.Combine(game.ContentRoot, "scenes/splash.json")));
        // Turns "splash,level01" into {"scenes": ["splash", "level01"]}.
        game.Write("build.json", $$"""{"scenes": [{{string.Join(", ", scenes.Split(',').Select(s => $"\"{s}\""))}}]}""");
        // The shipped count of 20 asks for more levels than these short lists have; lowered to 1,
        // it keeps a complaint about the count from joining the one problem expected.
        game.Edit("scenes/gamemanager.json", s => s.Replace("\"numberOfLevels\": 20", "\"numberOfLevels\": 1"));
        var refused = Assert.Throws<ContentException>(() => ContentSet.Load(game.ContentRoot, Assemblies));
        Assert.Equal(problem, Assert.Single(refused.Problems).ToString());
    }

    [Theory]
    [InlineData("\"unitsToSpawn\": 20", "\"unitsToSpawn\": 2147483647")]
    [InlineData("\"unitsToSpawn\": 20", "\"unitsToSpawn\": -1")]
    [InlineData("\"ballLaunchInterval\": 0.01", "\"ballLaunchInterval\": 1e30")]
    [InlineData("\"startingCapacity\": 100", "\"startingCapacity\": 0")]
    public void Level_values_out_of_bounds_are_refused(string from, string to)
    {
        using var game = new GameHarness();
        // Replace leaves the text as it is when it finds no match, so each row's "from" must equal
        // the shipped file's text to the space.
        game.Edit("scenes/level01.json", s => s.Replace(from, to));
        var refused = Assert.Throws<ContentException>(() => ContentSet.Load(game.ContentRoot, Assemblies));
        // File and component must match in the same problem; the wording and any further problems
        // are left open.
        Assert.Contains(refused.Problems, p => p.File == "content/scenes/level01.json" && p.Component == "LevelManager");
    }

    /// <summary>
    /// The row for the collider's size spans three lines of pit.json, so it depends on that file's
    /// line ends and six-space indent as well as its numbers.
    /// </summary>
    [Theory]
    [InlineData("templates/fan.json", "\"speed\": 6.5", "\"speed\": 0",
        "content/templates/fan.json: Fan > PathFollower.speed: must lie in [0.1, 1000] units a second, not 0")]
    [InlineData("templates/pit.json", "\"maxParticles\": 12000", "\"maxParticles\": 2147483647",
        "content/templates/pit.json: Pit/Pour > ParticleEffect.maxParticles: must lie in [1, 100000] particles, not 2147483647")]
    [InlineData("resources/QuilloSDK.json", "\"skipTimeBetweenInterstitials\": 15", "\"skipTimeBetweenInterstitials\": 1e30",
        "content/resources/QuilloSDK.json: QuilloSDK/MAXMan > MAXMan.skipTimeBetweenInterstitials: must lie in [0, 3600] seconds, not 1e30")]
    // Met in every level that holds the pit, but told once, in the pit's own file.
    [InlineData("templates/pit.json", "7.0,\n      0.2,\n      4.0", "7.0,\n      0,\n      4.0",
        "content/templates/pit.json: Pit/HeapFloor > ParticleCollider.size: every side must be greater than 0")]
    [InlineData("app.json", "\"adMediationInitDelay\": 0.3", "\"adMediationInitDelay\": 1e9",
        "content/app.json: app.adMediationInitDelay: must lie in [0, 60] seconds, not 1e9")]
    public void A_delay_duration_or_count_past_its_bounds_is_refused_naming_it(string file, string from, string to, string problem)
    {
        using var game = new GameHarness();
        game.Edit(file, s => s.Replace(from, to));
        var refused = Assert.Throws<ContentException>(() => ContentSet.Load(game.ContentRoot, Assemblies));
        // Single makes the count part of the test: a fault reported once per scene that uses the
        // template would fail here, even with the right text.
        Assert.Equal(problem, Assert.Single(refused.Problems).ToString());
    }

    [Fact]
    public void A_missing_template_is_one_line_where_it_is_used_and_not_the_gaps_it_leaves()
    {
        using var game = new GameHarness();
        File.Delete(Path.Combine(game.ContentRoot, "templates/pit.json"));
        File.Delete(Path.Combine(game.ContentRoot, "templates/services/ad_banner.json"));
        var refused = Assert.Throws<ContentException>(() => ContentSet.Load(game.ContentRoot, Assemblies));
        // Two templates are gone, yet all 20 problems are about the pit: the banner's absence is
        // not reported while the pit is missing.
        Assert.Equal(20, refused.Problems.Count);
        Assert.All(refused.Problems, p => Assert.EndsWith(": Pit.template: no template 'pit' (templates/pit.json)", p.ToString()));

        // With the pit back, the banner is the one fault left and now gets its line. The copy
        // works without an overwrite flag because the file was deleted above.
        File.Copy(Path.Combine(ContentSet.Locate(), "templates/pit.json"), Path.Combine(game.ContentRoot, "templates/pit.json"));
        refused = Assert.Throws<ContentException>(() => ContentSet.Load(game.ContentRoot, Assemblies));
        Assert.Equal("content/templates/services/ad_banner.json: file is missing: the ad stand-in shows its banner with it", Assert.Single(refused.Problems).ToString());
    }

    [Theory]
    [InlineData("scenes/level04.json", "{\"gateOperation\": {\"operationType\": \"Subtraction\", \"number\": 5}}", "{\"gateOperation\": null}",
        "content/scenes/level04.json: Gates1/Left > GatePickup.gateOperation: expected a Operation, got null")]
    [InlineData("resources/QuilloSDK.json", "\"AB_entries\": [", "\"AB_entries\": [null, ",
        "content/resources/QuilloSDK.json: QuilloSDK/ABMan > ABMan.AB_entries[0]: expected a ABKeep, got null")]
    public void Null_stands_for_no_reference_and_is_refused_for_a_value_that_must_be_there(string file, string from, string to, string problem)
    {
        using var game = new GameHarness();
        // Replace changes every match, so "from" must be specific enough to leave a single
        // problem. The second row puts null in front of the list, which is why the problem names
        // entry 0.
        game.Edit(file, s => s.Replace(from, to));
        var refused = Assert.Throws<ContentException>(() => ContentSet.Load(game.ContentRoot, Assemblies));
        Assert.Equal(problem, Assert.Single(refused.Problems).ToString());
    }

    static void Plays(string content)
    {
        // Nothing is asserted here; an exception out of Boot or Run is what fails the calling
        // test.
        using var game = new GameHarness(content);
        var host = game.Boot();
        host.Input = new AutoplayBot();
        host.Run(900);
    }

    /// <summary>One change to one file: a value of another kind, a key removed, or a file that is no file.</summary>
    static string Mutate(string content, string relative, System.Random random)
    {
        var path = Path.Combine(content, relative);
        // One draw in ten swaps the file for something unreadable or empty, one cuts it short, and
        // the other eight change its JSON.
        switch (random.Next(10))
        {
            case 0:
                File.Delete(path);
                // The last of the five kinds is valid JSON, but its brackets make it two bytes
                // longer than MaxFileBytes, so only the size limit can refuse it.
                var how = random.Next(5);
                if (how == 0) File.CreateSymbolicLink(path, path);
                else if (how == 1) File.CreateSymbolicLink(path, "/dev/zero");
                else if (how == 2) System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
                else if (how == 3) File.WriteAllBytes(path, []);
                else File.WriteAllText(path, "[" + new string(' ', ContentSet.MaxFileBytes) + "]");
                return $"{relative}: not a plain file ({how})";
            case 1:
                // Keeps 1 to 39 characters, as the upper bound is exclusive. The range throws on a
                // shorter text, so the files drawn from need at least 39 characters.
                File.WriteAllText(path, File.ReadAllText(path)[..random.Next(1, 40)]);
                return $"{relative}: cut short";
            default:
                var doc = JsonNode.Parse(File.ReadAllText(path))!;
                var nodes = new List<(JsonNode parent, object key)>();
                Walk(doc, nodes);
                var replacement = Replacements[random.Next(Replacements.Length)]();
                // Walk never lists the root itself, so it gets its own chance of one in twelve. A
                // document without fields or entries has nothing else to change and always takes
                // this way.
                if (nodes.Count == 0 || random.Next(12) == 0)
                {
                    // JSON null is a plain C# null in JsonNode, so there is no object to serialize
                    // and the word is written by hand.
                    File.WriteAllText(path, replacement?.ToJsonString() ?? "null");
                    return $"{relative}: root is {replacement?.ToJsonString() ?? "null"}";
                }
                var (parent, key) = nodes[random.Next(nodes.Count)];
                var remove = random.Next(6) == 0;
                // The key was boxed by Walk: a string under an object, an int under an array. Its
                // type therefore goes with the parent's.
                if (parent is JsonObject o && key is string name)
                {
                    if (remove) o.Remove(name);
                    else o[name] = replacement;
                }
                else if (parent is JsonArray a && key is int index)
                {
                    if (remove) a.RemoveAt(index);
                    else a[index] = replacement;
                }
                File.WriteAllText(path, doc.ToJsonString());
                return $"{relative}: {key} {(remove ? "removed" : "= " + (replacement?.ToJsonString() ?? "null"))}";
        }
    }

    /// <summary>Every field and list entry of a document, as (parent, key or index), depth first.</summary>
    internal static void Walk(JsonNode? node, List<(JsonNode, object)> into)
    {
        // A position is added before its contents, and plain values or null end the descent. {"a":
        // [5, null]} gives three: "a" in the object, then 0 and 1 in the array.
        if (node is JsonObject o)
            foreach (var (k, v) in o.ToList())
            {
                into.Add((o, k));
                Walk(v, into);
            }
        else if (node is JsonArray a)
            for (var i = 0; i < a.Count; i++)
            {
                into.Add((a, i));
                Walk(a[i], into);
            }
    }
}

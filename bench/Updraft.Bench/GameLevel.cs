using System.Text.Json;
using System.Text.Json.Nodes;
using Updraft.Game;

namespace Updraft.Bench;

/// <summary>
/// The first level rebuilt for a heap of N balls: a copy of the content with N balls spawned at start
/// (and as much capacity), the fan's container floor widened by sqrt(N / 100) so the heap keeps about
/// the height it has with a hundred balls, and a player who has already answered the consent screens.
/// </summary>
sealed class GameLevel : IDisposable
{
    const float BallsPerFloor = 100f;
    const float WallThickness = 0.2f;
    const float InnerHalfWidth = 1.6f;

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "updraft-gamebench-" + Guid.NewGuid().ToString("N"));
    public string ContentRoot => Path.Combine(Root, "content");
    public string DataFolder => Path.Combine(Root, "data");

    public GameLevel(int balls)
    {
        CopyDirectory(ContentSet.Locate(), ContentRoot);
        var scale = MathF.Sqrt(balls / BallsPerFloor);
        Edit("scenes/level01.json", scene => SetLevel(scene, balls, scale));
        Edit("templates/fan.json", fan => WidenContainer(fan, scale));
    }

    /// <summary>Boots the bench level with the consent already given; the caller disposes the app.</summary>
    public App Boot()
    {
        using (Boot(DataFolder))
        {
            Prefs.SetInt("GDPR_choiceConfirmed", 1);
            Prefs.SetInt("level", 1);
        }
        return Boot(DataFolder);
    }

    App Boot(string dataFolder)
    {
        var options = GameBoot.Options(dataFolder);
        options.ContentRoot = ContentRoot;
        return App.Boot(options);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    static void SetLevel(JsonNode scene, int balls, float scale)
    {
        var manager = Components(scene).Single(c => (string?)c["type"] == "LevelManager");
        manager["unitsToSpawn"] = balls;
        manager["startingCapacity"] = balls;
        // Without gates and pickups the level carries exactly N balls from start to pit.
        var objects = scene["objects"]!.AsArray();
        foreach (var o in objects.Where(o => ((string?)o!["name"] ?? "").StartsWith("Gates") || ((string?)o!["name"] ?? "").StartsWith("Pickup")).ToList())
            objects.Remove(o);
        var ranges = manager["spawnRange"]!.AsArray();
        foreach (var axis in new[] { 0, 2 })
        {
            ranges[axis]!["min"] = (float)ranges[axis]!["min"]! * scale;
            ranges[axis]!["max"] = (float)ranges[axis]!["max"]! * scale;
        }
    }

    /// <summary>
    /// Floor and lid grow in both horizontal sizes; each wall moves out to the new inner half width and
    /// grows in length so the corners stay closed. Heights and thicknesses stay.
    /// </summary>
    static void WidenContainer(JsonNode fan, float scale)
    {
        var half = InnerHalfWidth * scale;
        foreach (var component in Components(fan))
        {
            var type = (string?)component["type"];
            if (type == "PhysicsShapeAuthoring" && component["size"] is JsonArray && component["center"] is JsonArray)
                Widen(component["size"]!.AsArray(), component["center"]!.AsArray(), half, scale);
            else if (type == "BoxColliderDataAuthoring")
                Widen(component["startingSize"]!.AsArray(), component["startingCenter"]!.AsArray(), half, scale);
            else if (type == "TriggerVolume" && component["size"] is JsonArray trigger)
            {
                trigger[0] = (float)trigger[0]! * scale;
                trigger[2] = (float)trigger[2]! * scale;
            }
        }
    }

    static void Widen(JsonArray size, JsonArray center, float half, float scale)
    {
        var wallX = MathF.Abs((float)center[0]!) > 0.5f;
        var wallZ = MathF.Abs((float)center[2]!) > 0.5f;
        if (wallX || wallZ)
        {
            // A wall: its length is the last size; its centre sits just outside the inner face.
            size[2] = 2 * half + 2 * WallThickness;
            var axis = wallX ? 0 : 2;
            center[axis] = MathF.Sign((float)center[axis]!) * (half + WallThickness / 2);
            return;
        }
        // Floor or lid, turned on its side: its two long sizes are the horizontal ones.
        size[1] = (float)size[1]! * scale;
        size[2] = (float)size[2]! * scale;
    }

    static IEnumerable<JsonObject> Components(JsonNode node)
    {
        if (node is JsonObject obj)
        {
            if (obj["type"] is JsonValue && obj.ContainsKey("type") && obj.Parent is JsonArray)
                yield return obj;
            foreach (var (_, child) in obj)
                if (child is not null)
                    foreach (var c in Components(child))
                        yield return c;
        }
        else if (node is JsonArray array)
            foreach (var child in array)
                if (child is not null)
                    foreach (var c in Components(child))
                        yield return c;
    }

    void Edit(string relative, Action<JsonNode> change)
    {
        var path = Path.Combine(ContentRoot, relative);
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        change(node);
        File.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }
}

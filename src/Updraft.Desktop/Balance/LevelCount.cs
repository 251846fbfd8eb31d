using System.Text.Json;

namespace Updraft.Desktop.Balance;

/// <summary>The levels of a content folder, as its game manager is authored: how many, and where they start in the build.</summary>
public sealed record LevelCount(int Levels, int NonLevelScenes)
{
    /// <summary>Build index of a level's scene.</summary>
    public int SceneOf(int level) => NonLevelScenes + (level - 1) % Levels;

    /// <summary>Reads the game manager's authored numbers from the (already validated) scenes of the build.</summary>
    public static LevelCount Of(ContentSet content)
    {
        foreach (var name in content.BuildOrder)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content.Root, "scenes", name + ".json")),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (Find(doc.RootElement) is { } found) return found;
        }
        return new LevelCount(0, 0);
    }

    static LevelCount? Find(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == "GameManager"
                && e.TryGetProperty("numberOfLevels", out var n) && e.TryGetProperty("nonLevelScenes", out var s))
                return new LevelCount(n.GetInt32(), s.GetInt32());
            foreach (var p in e.EnumerateObject())
                if (Find(p.Value) is { } found) return found;
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray())
                if (Find(item) is { } found) return found;
        return null;
    }
}

using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;
using Updraft.Game.BallWorld;

namespace Updraft.Game.Tests.Level;

/// <summary>
/// A level scene of the harness's content copy, changed the way a designer would: tunables, the
/// track, and what stands on it. Tests use it to get short, bare levels that finish in a few seconds.
/// </summary>
public sealed class LevelScene
{
    readonly JsonObject root;

    LevelScene(JsonObject root) => this.root = root;

    /// <summary>Changes the scene file of level <paramref name="level"/> (1-based) before the game boots.</summary>
    public static void Edit(GameHarness game, int level, Action<LevelScene> change) =>
        game.Edit($"scenes/level{level:00}.json", json =>
        {
            var scene = new LevelScene(JsonNode.Parse(json)!.AsObject());
            change(scene);
            return scene.root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        });

    IEnumerable<JsonObject> Objects => root["objects"]!.AsArray().Select(o => o!.AsObject());

    JsonObject Object(string name) => Objects.Single(o => (string?)o["name"] == name);

    static JsonObject Component(JsonObject obj, string type) =>
        obj["components"]!.AsArray().Select(c => c!.AsObject()).Single(c => (string?)c["type"] == type);

    /// <summary>Sets one authored field of the level's <c>LevelManager</c>.</summary>
    public LevelScene Manager(string field, JsonNode? value)
    {
        Component(Object("Level"), "LevelManager")[field] = value;
        return this;
    }

    /// <summary>A straight track of the given length along +z.</summary>
    public LevelScene StraightTrack(float length)
    {
        Component(Object("Track"), "PathCreator")["points"] = new JsonArray(Point(0), Point(length / 2), Point(length));
        return this;
        static JsonArray Point(float z) => new(0, 0, z);
    }

    /// <summary>Sets one field of the fan's path follower.</summary>
    public LevelScene Follower(string field, JsonNode? value)
    {
        var set = Object("Fan")["set"]!.AsArray().Select(s => s!.AsObject()).Single(s => (string?)s["type"] == "PathFollower");
        set["values"]![field] = value;
        return this;
    }

    /// <summary>Removes every gate pair and pickup, so the track holds only what the test places.</summary>
    public LevelScene Bare()
    {
        var objects = root["objects"]!.AsArray();
        foreach (var o in objects.ToList())
            if ((string?)o!["name"] is { } n && (n.StartsWith("Gates", StringComparison.Ordinal) || n.StartsWith("Pickup", StringComparison.Ordinal)))
                objects.Remove(o);
        return this;
    }

    /// <summary>Stands an instance of <paramref name="template"/> on the track; <paramref name="sets"/> are (path, type, values) overrides.</summary>
    public LevelScene Place(string name, string template, float distance, float sideOffset = 0, float height = 0,
        params (string path, string type, JsonObject values)[] sets)
    {
        var list = new JsonArray(new JsonObject
        {
            ["path"] = "",
            ["type"] = "TrackPlacement",
            ["values"] = new JsonObject
            {
                ["pathCreator"] = new JsonObject { ["ref"] = "Track" },
                ["distance"] = distance,
                ["sideOffset"] = sideOffset,
                ["height"] = height,
            },
        });
        foreach (var (path, type, values) in sets) list.Add(new JsonObject { ["path"] = path, ["type"] = type, ["values"] = values });
        root["objects"]!.AsArray().Add(new JsonObject { ["name"] = name, ["template"] = template, ["set"] = list });
        return this;
    }

    /// <summary>A gate pair whose left and right gates carry the given operations.</summary>
    public LevelScene GatePair(string name, float distance, Operation left, Operation right) =>
        Place(name, "gatepair", distance, sets: [("Left", "GatePickup", Op(left)), ("Right", "GatePickup", Op(right))]);

    static JsonObject Op(Operation op) => new()
    {
        ["gateOperation"] = new JsonObject { ["operationType"] = op.operationType.ToString(), ["number"] = op.number },
    };
}

/// <summary>Looks into the entity world of the running level.</summary>
public static class Balls
{
    static EntityManager Em => LevelManager.EntityManager;

    /// <summary>Every ball (on the fan or not), in store order.</summary>
    public static Entity[] All() => Query(ComponentType.ReadOnly<BallData>());

    public static Entity[] Query(params ComponentType[] types)
    {
        using var list = Em.CreateEntityQuery(types).ToEntityList(Allocator.Temp);
        return list.AsSpan().ToArray();
    }

    public static bool HasCollider(Entity e) => Em.HasComponent<PhysicsCollider>(e);
    public static LaunchData Launch(Entity e) => Em.GetComponent<LaunchData>(e);
    public static Vector3 Scale(Entity e) => Em.GetComponent<NonUniformScale>(e).Value;
}

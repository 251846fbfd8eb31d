using Updraft.Tests;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Updraft.Desktop.Tests;

/// <summary>
/// No two choices differ by hue alone: the gates and pickups as the window draws them, passed through
/// the deuteranopia and protanopia matrices and a greyscale, still read apart, with "colour-blind
/// friendly" off and on. Level 1 is rebuilt so one pair of gates and both pickups stand in view of the
/// start panel; a mask picture of the same level, every choice painted in a flat colour of its own,
/// says which pixels are whose.
/// </summary>
public class ChoiceColourTests
{
    // Machado, Oliveira and Fernandes (2009) at full severity, over linear RGB; Rec. 709 luminance for the greyscale.
    static readonly Matrix4x4 Deuteranopia = Rows((0.367322f, 0.860646f, -0.227968f), (0.280085f, 0.672501f, 0.047413f), (-0.011820f, 0.042940f, 0.968881f));
    static readonly Matrix4x4 Protanopia = Rows((0.152286f, 1.052583f, -0.204868f), (0.114503f, 0.786281f, 0.099216f), (-0.003882f, -0.048116f, 1.051998f));
    static readonly Matrix4x4 Greyscale = Rows((0.2126f, 0.7152f, 0.0722f), (0.2126f, 0.7152f, 0.0722f), (0.2126f, 0.7152f, 0.0722f));

    /// <summary>
    /// The least CIELAB distance a pair keeps under every matrix. Under the greyscale that distance is
    /// lightness alone, so a pair that only a hue told apart falls under it.
    /// </summary>
    const float MinDistance = 10f;

    /// <summary>The flat colours of the mask: the left gate, the right gate and the two pickups.</summary>
    static readonly (string Name, string Mask)[] Choices =
        [("add", "#ff0000"), ("subtract", "#00ff00"), ("enlarge", "#ff00ff"), ("shrink", "#00ffff")];

    /// <summary>The good against the bad: each pair a player chooses between.</summary>
    static readonly (string, string)[] Pairs =
        [("add", "subtract"), ("add", "divide"), ("multiply", "subtract"), ("multiply", "divide"), ("enlarge", "shrink")];

    static Matrix4x4 Rows((float, float, float) a, (float, float, float) b, (float, float, float) c) =>
        new(a.Item1, a.Item2, a.Item3, 0, b.Item1, b.Item2, b.Item3, 0, c.Item1, c.Item2, c.Item3, 0, 0, 0, 0, 1);

    [WindowFact]
    public void Every_good_and_bad_choice_reads_apart_through_red_green_colour_blindness_and_in_greyscale()
    {
        var root = HostProcess.TempDir();
        Console.WriteLine($"pictures in {root}");
        // Two levels of gates: add / subtract, then multiply / divide, each with both pickups beside the fan.
        var add = Content(root, "add", ("Addition", "Subtraction"), mask: false);
        var multiply = Content(root, "multiply", ("Multiplication", "Division"), mask: false);
        var mask = Content(root, "mask", ("Addition", "Subtraction"), mask: true);
        var shots = new List<(string png, string content, bool colourBlind)>();
        foreach (var colourBlind in new[] { false, true })
        {
            shots.Add((Path.Combine(root, $"add-{colourBlind}.png"), add, colourBlind));
            shots.Add((Path.Combine(root, $"multiply-{colourBlind}.png"), multiply, colourBlind));
        }
        shots.Add((Path.Combine(root, "mask.png"), mask, false));
        Parallel.ForEach(shots, new ParallelOptions { MaxDegreeOfParallelism = 3 }, shot => Shoot(root, shot.png, shot.content, shot.colourBlind));

        using var maskPicture = SKBitmap.Decode(Path.Combine(root, "mask.png"));
        var regions = Regions(maskPicture);
        foreach (var (name, _) in Choices) Assert.True(regions[name].Count > 200, $"{name} is not in view ({regions[name].Count} pixels)");

        var problems = new List<string>();
        foreach (var colourBlind in new[] { false, true })
        {
            using var addPicture = SKBitmap.Decode(Path.Combine(root, $"add-{colourBlind}.png"));
            using var multiplyPicture = SKBitmap.Decode(Path.Combine(root, $"multiply-{colourBlind}.png"));
            // Multiply and divide stand where add and subtract stood, in the other picture.
            var seen = new Dictionary<string, Vector3>
            {
                ["add"] = Mean(addPicture, regions["add"]),
                ["subtract"] = Mean(addPicture, regions["subtract"]),
                ["multiply"] = Mean(multiplyPicture, regions["add"]),
                ["divide"] = Mean(multiplyPicture, regions["subtract"]),
                ["enlarge"] = Mean(addPicture, regions["enlarge"]),
                ["shrink"] = Mean(addPicture, regions["shrink"]),
            };
            foreach (var (good, bad) in Pairs)
                foreach (var (matrix, seenAs) in new[] { (Deuteranopia, "deuteranopia"), (Protanopia, "protanopia"), (Greyscale, "greyscale") })
                {
                    var distance = Vector3.Distance(Lab(Simulate(seen[good], matrix)), Lab(Simulate(seen[bad], matrix)));
                    Console.WriteLine($"colour-blind {colourBlind}: {good} / {bad} through {seenAs}: {distance:0.0}");
                    if (distance < MinDistance) problems.Add($"colour-blind {(colourBlind ? "on" : "off")}: {good} and {bad} are {distance:0.0} apart through {seenAs}");
                }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    static void Shoot(string root, string png, string content, bool colourBlind)
    {
        var data = Path.Combine(root, "data-" + Path.GetFileNameWithoutExtension(png));
        Assert.Equal(0, HostProcess.Run("prefs", "--data-dir", data, "set", "GDPR_choiceConfirmed", "1", "--int").code);
        Assert.Equal(0, HostProcess.Run("prefs", "--data-dir", data, "set", "colour_blind", colourBlind ? "1" : "0", "--int").code);
        WindowShots.Shoot(png, 150, "--content", content, "--data-dir", data);
    }

    /// <summary>A copy of the shipped content whose level 1 starts with one pair of gates and both pickups ahead.</summary>
    static string Content(string root, string name, (string Left, string Right) operations, bool mask)
    {
        var content = Path.Combine(root, "content-" + name);
        Folders.Copy(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var path = Path.Combine(content, "scenes", "level01.json");
        var scene = JsonNode.Parse(File.ReadAllText(path))!;
        var objects = scene["objects"]!.AsArray();
        foreach (var gone in objects.Where(o => o!["template"]?.GetValue<string>() is "gatepair" or "enlarger" or "shrinker").ToList()) objects.Remove(gone);
        JsonObject Place(float distance, float side = 0, float height = 0) => new()
        {
            ["path"] = "",
            ["type"] = "TrackPlacement",
            ["values"] = new JsonObject { ["pathCreator"] = new JsonObject { ["ref"] = "Track" }, ["distance"] = distance, ["sideOffset"] = side, ["height"] = height },
        };
        JsonObject Flat(string path, string colour) => new()
        {
            ["path"] = path,
            ["type"] = "MeshRenderer",
            ["values"] = new JsonObject { ["materials"] = new JsonArray(new JsonObject { ["color"] = colour, ["shader"] = "Unlit" }) },
        };
        JsonObject Operation(string side, string type) => new()
        {
            ["path"] = side,
            ["type"] = "GatePickup",
            ["values"] = new JsonObject { ["gateOperation"] = new JsonObject { ["operationType"] = type, ["number"] = 2 } },
        };
        var gateSets = new JsonArray(Place(17), Operation("Left", operations.Left), Operation("Right", operations.Right));
        if (mask) { gateSets.Add(Flat("Left/Panel", Mask("add"))); gateSets.Add(Flat("Right/Panel", Mask("subtract"))); }
        objects.Add(new JsonObject { ["name"] = "Gates1", ["template"] = "gatepair", ["set"] = gateSets });
        var enlarger = new JsonArray(Place(8, -2.4f, 1.2f));
        if (mask) foreach (var part in new[] { "Disc", "Hub", "Blade" }) enlarger.Add(Flat(part, Mask("enlarge")));
        objects.Add(new JsonObject { ["name"] = "Pickup1", ["template"] = "enlarger", ["set"] = enlarger });
        var shrinker = new JsonArray(Place(8, 2.4f, 1.2f));
        if (mask) foreach (var part in new[] { "Disc", "ArrowN", "ArrowS", "ArrowE", "ArrowW" }) shrinker.Add(Flat(part, Mask("shrink")));
        objects.Add(new JsonObject { ["name"] = "Pickup2", ["template"] = "shrinker", ["set"] = shrinker });
        File.WriteAllText(path, scene.ToJsonString());
        return content;
    }

    static string Mask(string choice) => Choices.Single(c => c.Name == choice).Mask + "ff";

    /// <summary>The pixels of each choice in the mask picture, away from its edges (where colours blend).</summary>
    static Dictionary<string, List<(int x, int y)>> Regions(SKBitmap mask)
    {
        var ids = Choices.Select(c => (c.Name, Colour: SKColor.Parse(c.Mask))).ToList();
        var regions = Choices.ToDictionary(c => c.Name, _ => new List<(int, int)>());
        string? At(int x, int y)
        {
            if (x < 0 || y < 0 || x >= mask.Width || y >= mask.Height) return null;
            var c = mask.GetPixel(x, y);
            foreach (var (name, id) in ids)
                if (Math.Abs(c.Red - id.Red) < 40 && Math.Abs(c.Green - id.Green) < 40 && Math.Abs(c.Blue - id.Blue) < 40) return name;
            return null;
        }
        for (var y = 0; y < mask.Height; y += 2)
            for (var x = 0; x < mask.Width; x += 2)
                if (At(x, y) is { } name && At(x - 4, y) == name && At(x + 4, y) == name && At(x, y - 4) == name && At(x, y + 4) == name)
                    regions[name].Add((x, y));
        return regions;
    }

    /// <summary>The mean of the pixels in linear RGB.</summary>
    static Vector3 Mean(SKBitmap picture, List<(int x, int y)> pixels)
    {
        var sum = Vector3.Zero;
        foreach (var (x, y) in pixels)
        {
            var c = picture.GetPixel(x, y);
            sum += new Vector3(Linear(c.Red / 255f), Linear(c.Green / 255f), Linear(c.Blue / 255f));
        }
        return sum / Math.Max(pixels.Count, 1);
    }

    static Vector3 Simulate(Vector3 linear, Matrix4x4 m) => Vector3.Clamp(new Vector3(
        m.M11 * linear.X + m.M12 * linear.Y + m.M13 * linear.Z,
        m.M21 * linear.X + m.M22 * linear.Y + m.M23 * linear.Z,
        m.M31 * linear.X + m.M32 * linear.Y + m.M33 * linear.Z), Vector3.Zero, Vector3.One);

    static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>CIELAB (D65) of a linear sRGB colour: L, a, b.</summary>
    static Vector3 Lab(Vector3 c)
    {
        var x = (0.4124f * c.X + 0.3576f * c.Y + 0.1805f * c.Z) / 0.95047f;
        var y = 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
        var z = (0.0193f * c.X + 0.1192f * c.Y + 0.9505f * c.Z) / 1.08883f;
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116f * F(y) - 16f, 500f * (F(x) - F(y)), 200f * (F(y) - F(z)));
    }
}

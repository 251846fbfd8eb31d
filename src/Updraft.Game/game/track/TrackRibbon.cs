using System.Numerics;
using Updraft.Engine.Paths;

namespace Updraft.Game;

/// <summary>
/// Lays the visible track along the path: tiles in two alternating colours (so speed shows) with a
/// darker edge strip on both sides.
/// </summary>
public sealed class TrackRibbon : Component
{
    public PathCreator? pathCreator;
    public float width = 8f;
    [Bounds(0.1, 1000)] public float tileLength = 2f;
    public float thickness = 0.4f;
    /// <summary>Extra track before the start and after the end: enough to fill the chase camera's view behind the fan at the start.</summary>
    [Bounds(0, 1000)] public float padding = 16f;
    public Color colorA = new(0.97f, 0.95f, 0.9f);
    public Color colorB = new(0.9f, 0.9f, 0.93f);
    public Color edgeColor = new(0.62f, 0.66f, 0.82f);
    /// <summary>Height between neighbouring tiles: enough for the depth buffer far down the track, too little to see.</summary>
    const float stripeStep = 0.03f;

    protected override void Awake()
    {
        if (pathCreator == null || tileLength <= 0) return;
        var path = pathCreator.path;
        var tiles = (int)MathF.Ceiling((path.length + padding * 2) / tileLength);
        for (var i = 0; i < tiles; i++)
        {
            var d = -padding + (i + 0.5f) * tileLength;
            var rotation = path.GetRotationAtDistance(Math.Clamp(d, 0, path.length), EndOfPathInstruction.Stop);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var point = d < 0 ? path.GetPointAtDistance(0, EndOfPathInstruction.Stop) + forward * d
                : d > path.length ? path.GetPointAtDistance(path.length, EndOfPathInstruction.Stop) + forward * (d - path.length)
                : path.GetPointAtDistance(d, EndOfPathInstruction.Stop);
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            // A touch longer than the spacing so bends leave no gaps; every other tile sits a hair lower,
            // so where neighbours overlap on a bend one of them wins the depth test instead of flickering.
            var sink = i % 2 == 0 ? 0 : stripeStep;
            Tile($"Tile{i}", point - Vector3.UnitY * (thickness / 2 + sink), rotation, new Vector3(width, thickness, tileLength * 1.08f), i % 2 == 0 ? colorA : colorB);
            Tile($"EdgeL{i}", point - right * (width / 2 + 0.2f) - Vector3.UnitY * (thickness / 2 - 0.1f), rotation, new Vector3(0.4f, thickness + 0.2f, tileLength * 1.08f), edgeColor);
            Tile($"EdgeR{i}", point + right * (width / 2 + 0.2f) - Vector3.UnitY * (thickness / 2 - 0.1f), rotation, new Vector3(0.4f, thickness + 0.2f, tileLength * 1.08f), edgeColor);
        }
    }

    void Tile(string name, Vector3 position, Quaternion rotation, Vector3 size, Color color)
    {
        var tile = SceneObject.Create(name, SceneObject);
        tile.Transform.Position = position;
        tile.Transform.Rotation = rotation;
        tile.Transform.LocalScale = size;
        var r = tile.AddComponent<MeshRenderer>();
        r.mesh = MeshKind.Cube;
        r.materials = [new Material { color = color, gloss = 0.1f }];
    }
}

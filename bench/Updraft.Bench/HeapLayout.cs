using System.Numerics;

namespace Updraft.Bench;

/// <summary>
/// The scene both sides simulate: N balls as the ball template makes them (radius 0.25, mass 1, gravity
/// factor 1.6) in a closed box whose floor grows with N so that the heap keeps the same height, the box
/// jumping along x with the fan like the fan's walls, and the flow's kick rule with the levels' tunables.
/// </summary>
sealed class HeapLayout
{
    public const float BallRadius = 0.25f;
    public const float BallMass = 1f;
    public const float GravityFactor = 1.6f;
    public const float BallsPerSquareMetre = 25f;
    public const float Height = 5f;
    public const float WallThickness = 0.5f;
    public const float Spacing = 0.55f;

    /// <summary>The flow as the levels tune it: balls slower than this are kicked to <see cref="KickSpeed"/> along their forward axis.</summary>
    public const float SpeedThreshold = 1.2f;
    public const float KickSpeed = 6f;
    public static readonly Vector3 FanVelocity = new(2f, 0f, 0f);

    public HeapLayout(int balls)
    {
        Side = MathF.Sqrt(balls / BallsPerSquareMetre);
        var random = new System.Random(7);
        var perRow = Math.Max(1, (int)((Side - Spacing) / Spacing));
        BallPositions = new Vector3[balls];
        BallRotations = new Quaternion[balls];
        for (var i = 0; i < balls; i++)
        {
            var x = i % perRow;
            var z = i / perRow % perRow;
            var y = i / (perRow * perRow);
            BallPositions[i] = new Vector3(-Side / 2 + Spacing * (x + 1), BallRadius + 0.05f + Spacing * y, -Side / 2 + Spacing * (z + 1));
            var axis = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) + new Vector3(1e-3f));
            BallRotations[i] = Quaternion.CreateFromAxisAngle(axis, random.NextSingle() * MathF.Tau);
        }
        var t = WallThickness;
        var outer = Side + 2 * t;
        Walls =
        [
            (new Vector3(0, -t / 2, 0), new Vector3(outer, t, outer)),
            (new Vector3(0, Height + t / 2, 0), new Vector3(outer, t, outer)),
            (new Vector3(-(Side + t) / 2, Height / 2, 0), new Vector3(t, Height, Side)),
            (new Vector3((Side + t) / 2, Height / 2, 0), new Vector3(t, Height, Side)),
            (new Vector3(0, Height / 2, -(Side + t) / 2), new Vector3(Side, Height, t)),
            (new Vector3(0, Height / 2, (Side + t) / 2), new Vector3(Side, Height, t)),
        ];
    }

    /// <summary>Inner length of the square floor.</summary>
    public float Side { get; }

    public Vector3[] BallPositions { get; }
    public Quaternion[] BallRotations { get; }

    /// <summary>The wall boxes as centre offsets from the box's origin and full sizes, like the fan's container boxes.</summary>
    public (Vector3 Center, Vector3 Size)[] Walls { get; }
}

/*
 * Builds a fixed scene once, then feeds it to the renderer frame by frame. The constructor sizes
 * the box from the ball count, fills two parallel arrays with ball positions and colours, and
 * creates all the other pieces as objects under one root. After that, Update turns the rotor and
 * sets the camera, while Collect hands the balls to an instance sink. The balls have no scene
 * objects, so their coordinates agree with the fan's only while the root and the fan stay at the
 * origin.
 */
using System.Numerics;
using Updraft.Engine.Particles;
using Updraft.Engine.UI;

namespace Updraft.Desktop.LookDev;

/// <summary>
/// A look-development stage for the renderer, shown by --look balls[:N]: N balls resting
/// in the fan's glass box on a pastel track, a gate pair and a pickup ahead, and a HUD mock-up. The balls
/// come through an instance feed like the entity world's will. Nothing of it reaches the game.
/// </summary>
public sealed class DemoStage : IInstanceFeed
{
    /// <summary>
    /// A ball's diameter, not its radius: Heap spaces centres by it and keeps them half of it from
    /// the walls.
    /// </summary>
    const float Ball = 0.3f;
    static readonly Engine.Core.Color[] palette =
    [
        Hex("#ff4757"), Hex("#ffa502"), Hex("#ffd32a"), Hex("#2ed573"),
        Hex("#1eb8ff"), Hex("#3c6bff"), Hex("#a55eea"), Hex("#ff5fc8"),
    ];

    /// <summary>
    /// Index i in both arrays is the same ball; Heap fills them once and Collect only reads them.
    /// </summary>
    readonly Vector3[] positions;
    readonly Engine.Core.Color[] colors;
    readonly SceneObject root;
    readonly Transform rotor;

    /// <summary>
    /// BallsLook gives this to the renderer as OnlyUiUnder, which is why BuildHud hangs its canvas
    /// under the root.
    /// </summary>
    public SceneObject Root => root;

    /// <summary>
    /// Looks.Find checks the typed number against this; the constructor itself does not.
    /// </summary>
    public const int MaxBalls = 100_000;

    /// <summary>
    /// Zero balls is valid: the box takes its minimum width and the arrays are empty. For 4000
    /// balls, the square root of 400 gives 20 balls a side, so the box is 6 wide and the heap 10
    /// layers deep.
    /// </summary>
    public DemoStage(int count)
    {
        // Wider boxes for big counts keep the heap about ten balls deep.
        var inner = MathF.Max(2.1f, Ball * MathF.Ceiling(MathF.Sqrt(count / 10f)));
        (positions, colors) = Heap(count, inner);
        // The root must exist before any Build method runs, because Mesh falls back to it as the
        // parent.
        root = SceneObject.Create("RenderDemo");
        SceneObject.DontDestroyOnLoad(root);
        BuildTrack();
        rotor = BuildFan(inner).Transform;
        BuildGates(14);
        BuildPickup(new Vector3(-1.2f, 0.9f, 7.5f));
        BuildHud(count);
        InstanceFeeds.Add(this);
    }

    /// <summary>Keeps the demo camera and spins the rotor; call once a frame before drawing.</summary>
    public void Update(float dt)
    {
        // Scaling by dt keeps the speed independent of the frame rate: at 60 frames a second each
        // step is 9.
        rotor.Rotate(Vector3.UnitY, 540 * dt);
        // Set again on each call, so a view that other code stored since the last frame does not
        // reach the picture.
        CameraView.Current = new CameraView
        {
            Position = new Vector3(0, 9.5f, -7.8f),
            Rotation = MathUtil.FromEulerDegrees(new Vector3(36, 0, 0)),
            FieldOfView = 60,
        };
    }

    public void Collect(IInstanceSink sink)
    {
        var scale = Matrix4x4.CreateScale(Ball);
        for (var i = 0; i < positions.Length; i++)
        {
            // Copying the shared scale and overwriting only its translation gives scale then move,
            // without a matrix product for each ball.
            var m = scale;
            m.Translation = positions[i];
            sink.Add(MeshKind.Sphere, m, colors[i], ShaderKind.Lit, 0.65f);
        }
    }

    /// <summary>Balls settled in loose hexagonal layers on the box floor.</summary>
    static (Vector3[], Engine.Core.Color[]) Heap(int count, float inner)
    {
        // The fixed seed gives the same heap for the same count, so pictures can be compared. Each
        // ball takes four draws in a set order (x, height, z, colour); adding or reordering draws
        // changes the whole heap.
        var random = new System.Random(7);
        var p = new Vector3[count];
        var c = new Engine.Core.Color[count];
        var across = Math.Max(1, (int)(inner / Ball));
        var floor = 1.0f;
        for (var i = 0; i < count; i++)
        {
            // Each layer is a square grid filled row by row. With 20 across, ball 845 is in layer
            // 2 with k = 45, so column 5 of row 2.
            int layer = i / (across * across), k = i % (across * across);
            // Odd layers move by 0.105 on both axes, towards the gaps of the layer below. This
            // would push their last row and column into the glass, so the clamps below hold every
            // centre half a ball inside the walls.
            var shift = layer % 2 == 1 ? Ball * 0.5f : 0;
            var x = -inner / 2 + Ball * 0.5f + (k % across) * Ball + shift * 0.7f;
            var z = -inner / 2 + Ball * 0.5f + (k / across) * Ball + shift * 0.7f;
            var jitter = Ball * 0.12f;
            p[i] = new Vector3(
                Math.Clamp(x + (random.NextSingle() - 0.5f) * jitter, -inner / 2 + Ball / 2, inner / 2 - Ball / 2),
                floor + Ball / 2 + layer * Ball * 0.84f + random.NextSingle() * jitter,
                Math.Clamp(z + (random.NextSingle() - 0.5f) * jitter, -inner / 2 + Ball / 2, inner / 2 - Ball / 2));
            c[i] = palette[random.Next(palette.Length)];
        }
        return (p, c);
    }

    void BuildTrack()
    {
        // The centre at -0.2 and the height of 0.4 put the track's top at y = 0, the level the
        // other pieces are placed from.
        Mesh("Track", MeshKind.Cube, new Vector3(0, -0.2f, 40), new Vector3(6.4f, 0.4f, 110), "#f6f1ea", gloss: 0.1f);
        foreach (var side in new[] { -1f, 1f })
            Mesh("Edge", MeshKind.Cube, new Vector3(side * 3.35f, -0.12f, 40), new Vector3(0.5f, 0.56f, 110), "#c9b8e8", gloss: 0.2f);
        // The stripes lie 0.005 above the track, since surfaces at the same height would flicker.
        for (var i = 0; i < 24; i++)
            Mesh("Stripe", MeshKind.Quad, new Vector3(0, 0.005f, -6 + i * 4.5f), new Vector3(6.2f, 1, 0.6f), "#ece3f5", gloss: 0);
    }

    /// <summary>
    /// Returns the rotor rather than the fan, so that Update turns the blades alone.
    /// </summary>
    SceneObject BuildFan(float inner)
    {
        var fan = SceneObject.Create("Fan", root);
        Mesh("Base", MeshKind.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(inner + 0.7f, 0.7f, inner + 0.7f), "#fdfdff", fan, gloss: 0.4f).shadow = true;
        Mesh("Strip", MeshKind.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(inner + 0.78f, 0.16f, inner + 0.78f), "#ff6b9a", fan, gloss: 0.5f);
        var spinner = Mesh("Rotor", MeshKind.Blade, new Vector3(0, 0.82f, 0), new Vector3(inner * 0.95f, inner * 0.6f, inner * 0.95f), "#7f8cff", fan, gloss: 0.5f);
        // Half a wall is added so that the inner faces lie exactly at inner / 2, the limit Heap
        // clamps to. The centres at 1 + h / 2 put the lower edges at y = 1, which must match
        // Heap's floor.
        float h = 2.6f, wall = 0.06f, half = inner / 2 + wall / 2;
        var glass = "#d8ecff1c";
        Mesh("Front", MeshKind.Cube, new Vector3(0, 1 + h / 2, -half), new Vector3(inner + wall * 2, h, wall), glass, fan, ShaderKind.Glass);
        Mesh("Back", MeshKind.Cube, new Vector3(0, 1 + h / 2, half), new Vector3(inner + wall * 2, h, wall), glass, fan, ShaderKind.Glass);
        Mesh("Left", MeshKind.Cube, new Vector3(-half, 1 + h / 2, 0), new Vector3(wall, h, inner), glass, fan, ShaderKind.Glass);
        Mesh("Right", MeshKind.Cube, new Vector3(half, 1 + h / 2, 0), new Vector3(wall, h, inner), glass, fan, ShaderKind.Glass);
        return spinner.SceneObject;
    }

    void BuildGates(float z)
    {
        // The gates are 3 wide and centred at 1.6 either side, which leaves a gap of 0.2 between
        // them.
        foreach (var (x, tint, label) in new[] { (-1.6f, "#3ee08f66", "<sprite=2>3"), (1.6f, "#ff6b5566", "<sprite=1>5") })
        {
            var gate = Mesh("Gate", MeshKind.Cube, new Vector3(x, 1.7f, z), new Vector3(3.0f, 3.4f, 0.16f), tint, shader: ShaderKind.Glass);
            gate.shadow = true;
            var text = SceneObject.Create("Label", root);
            // The camera looks along positive z, so a smaller z puts the label in front of the
            // glass, whose near face is at z - 0.08.
            text.Transform.LocalPosition = new Vector3(x, 2.2f, z - 0.2f);
            var world = text.AddComponent<WorldText>();
            world.text = label;
            world.size = 1.1f;
            world.sprites = ["plus", "minus", "times", "divide"];
        }
    }

    void BuildPickup(Vector3 at)
    {
        // Only the height is replaced, so the glow stays under the icon, just above the stripes.
        Mesh("PickupGlow", MeshKind.Disc, at with { Y = 0.03f }, new Vector3(1.5f, 1, 1.5f), "#ffe9728c", shader: ShaderKind.Glow);
        var icon = Mesh("PickupFan", MeshKind.Blade, at, new Vector3(1.1f, 0.9f, 1.1f), "#ffb020", gloss: 0.6f);
        icon.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(-60, 0, 0));
        icon.shadow = true;
        var sparkle = SceneObject.Create("PickupSparkle", root);
        sparkle.Transform.LocalPosition = at;
        var effect = sparkle.AddComponent<ParticleEffect>();
        effect.burstCount = 16;
        effect.emissionRate = 6;
        effect.duration = 0.9f;
        effect.lifetime = 0.9f;
        effect.startSpeed = 2.6f;
        effect.spreadAngle = 70;
        effect.gravity = 3;
        effect.startSize = 0.2f;
        effect.endSize = 0;
        effect.colors = [Hex("#fff3a0"), Hex("#ffffff"), Hex("#ffc94a")];
    }

    void BuildHud(int count)
    {
        var canvas = SceneObject.Create("DemoHud", root);
        canvas.AddComponent<Canvas>().sortOrder = 10;
        canvas.AddComponent<UIRect>().stretch = true;
        Ui(canvas, new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(300, 104), "#6c7cff", ImageShape.Pill, "Level 1", 62);
        // The leading spaces leave room for the ball circle placed over the pill's left end.
        Ui(canvas, new Vector2(0, 0), new Vector2(200, 120), new Vector2(320, 90), "#2a2f5a38", ImageShape.Pill, $"   {count}/{count}", 50);
        Ui(canvas, new Vector2(0, 0), new Vector2(88, 120), new Vector2(76, 76), "#ff4757", ImageShape.Circle, "", 0).icon = "ball";
        // Two circles share one centre, and the 84 one must draw over the 104 one to leave a white
        // ring 10 wide.
        Ui(canvas, new Vector2(1, 0), new Vector2(-90, 120), new Vector2(104, 104), "#ffffff", ImageShape.Circle, "", 0);
        Ui(canvas, new Vector2(1, 0), new Vector2(-90, 120), new Vector2(84, 84), "#6c7cff", ImageShape.Circle, "", 0).icon = "restart";
    }

    UIImage Ui(SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string color, ImageShape shape, string label, float fontSize)
    {
        var o = SceneObject.Create("Element", parent);
        var rect = o.AddComponent<UIRect>();
        rect.anchor = anchor; rect.position = position; rect.size = size;
        var image = o.AddComponent<UIImage>();
        image.color = Hex(color);
        image.shape = shape;
        // An empty label adds no text component, so the font size of 0 passed with it is never
        // used.
        if (label.Length > 0)
        {
            var text = o.AddComponent<UIText>();
            text.text = label;
            text.fontSize = fontSize;
        }
        return image;
    }

    /// <summary>
    /// Position and scale are local to the parent. The renderer is returned so that callers can set
    /// a shadow or reach the object's transform.
    /// </summary>
    MeshRenderer Mesh(string name, MeshKind kind, Vector3 position, Vector3 scale, string color, SceneObject? parent = null,
        ShaderKind shader = ShaderKind.Lit, float gloss = 0.3f)
    {
        var o = SceneObject.Create(name, parent ?? root);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = kind;
        r.material.color = Hex(color);
        r.material.shader = shader;
        r.material.gloss = gloss;
        return r;
    }

    /// <summary>
    /// A string that does not parse becomes white instead of throwing, so a mistyped colour shows
    /// up only in the picture.
    /// </summary>
    static Engine.Core.Color Hex(string hex) => Engine.Core.Color.TryParseHex(hex, out var c) ? c : Engine.Core.Color.White;
}

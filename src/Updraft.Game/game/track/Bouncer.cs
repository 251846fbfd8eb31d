using System.Numerics;

namespace Updraft.Game;

/// <summary>
/// Bounces its object above where it was placed, like a ball kept up by air: fast at the bottom,
/// slow at the top. Each object starts at its own point of the bounce, so a heap never moves as one.
/// </summary>
public sealed class Bouncer : Component
{
    public float height = 0.6f;
    /// <summary>Seconds for one bounce.</summary>
    [Bounds(0, 60, Unit = "seconds")] public float period = 0.9f;
    Vector3 rest;
    float phase;

    protected override void Start()
    {
        rest = Transform.LocalPosition;
        // A phase from the placement keeps the heap's motion the same on every run.
        phase = MathF.Abs(MathF.Sin(rest.X * 12.9898f + rest.Y * 78.233f + rest.Z * 37.719f)) * 43758.5453f % 1f;
    }

    protected override void Update()
    {
        if (period <= 0) return;
        var t = (Time.GameTime / period + phase) % 1f;
        // A parabola per bounce: 0 at both ends, the full height in the middle.
        var lift = 4f * t * (1f - t) * height;
        Transform.LocalPosition = rest + new Vector3(0, lift, 0);
    }
}

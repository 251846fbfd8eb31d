namespace Updraft.Game;

/// <summary>Turns its object about its own up axis at a steady rate (the splash's rotor).</summary>
public sealed class Spinner : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 360f;

    protected override void Update() => Transform.Rotate(Transform.Up, speed * Time.DeltaTime, Space.World);
}

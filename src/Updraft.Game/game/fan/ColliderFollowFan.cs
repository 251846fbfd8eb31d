namespace Updraft.Game;

/// <summary>Keeps its object at the fan's world position (rotation and scale untouched).</summary>
public sealed class ColliderFollowFan : Component
{
    protected override void Update()
    {
        if (LevelManager.Instance?.fan is { } fan) Transform.Position = fan.Transform.Position;
    }
}

using Updraft.Engine.Entities;
using Updraft.Engine.UI;
using Updraft.Game.BallWorld;

namespace Updraft.Game;

/// <summary>
/// During the shot into the pit, counts the ball counter down as the balls leave the fan, so the
/// number on screen follows what the player sees flying. Does nothing before the pit sequence.
/// </summary>
public sealed class LaunchCounter : Component
{
    public UIText? balls;
    EntityQuery? waiting;
    int shown = -1;

    protected override void Update()
    {
        if (balls == null || LevelManager.Instance == null) return;
        var em = LevelManager.EntityManager;
        // Only the pit sequence gives balls their launch data.
        waiting ??= em.CreateEntityQuery(ComponentType.ReadOnly<LaunchData>());
        if (waiting.IsEmpty) return;
        var handle = em.GetComponentTypeHandle<LaunchData>(true);
        var left = 0;
        foreach (var chunk in waiting.GetChunks())
            foreach (ref readonly var launch in chunk.GetReadOnlySpan(handle))
                if (!launch.launched) left++;
        if (left == shown) return;
        shown = left;
        balls.text = NumberText.Of(left);
    }
}

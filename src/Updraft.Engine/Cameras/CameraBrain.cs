using Updraft.Engine.Content;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Cameras;

/// <summary>The scene's blend setting: how long the rig takes to move to a newly live camera. Content: {"type": "CameraBrain", "defaultBlend": 1}.</summary>
public sealed class CameraBrain : Component, IValidatedContent
{
    /// <summary>Used when a scene has no brain.</summary>
    public const float StandardBlend = 1f;

    /// <summary>Seconds of game time, eased in and out; 0 cuts.</summary>
    [Bounds(0, 60, Unit = "seconds")] public float defaultBlend = StandardBlend;

    public void Validate(ContentReport report)
    {
        if (defaultBlend < 0f) report.Problem("defaultBlend", "must not be negative");
    }
}

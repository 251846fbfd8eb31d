using Updraft.Engine.Core;
using System.Numerics;
using Updraft.Engine.Content;
using Updraft.Engine.Paths;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Cameras;

/// <summary>
/// A camera the rig can make live: the active one of highest priority is shown. Its pose is its
/// own transform, or the follow target plus a world offset, turned to face the look-at target when
/// there is one. Content: {"type": "VirtualCamera", "priority": 10, "fieldOfView": 60,
/// "follow": {"ref": "Fan"}, "followOffset": [0, 6, -8], "lookAt": {"ref": "Fan"}}.
/// </summary>
public sealed class VirtualCamera : Component, IValidatedContent
{
    public int priority = 10;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public Transform? follow;
    public Vector3 followOffset;
    public Transform? lookAt;

    static long activations;
    /// <summary>Order of activation; among cameras of equal priority the latest one is live.</summary>
    internal long ActivatedAt { get; private set; }

    protected internal override void OnEnable() => ActivatedAt = ++activations;

    [ResetOnBoot]
    static void Reset() => activations = 0;

    public CameraView View
    {
        get
        {
            var position = follow is { } f && !f.SceneObject.IsDestroyed ? f.Position + followOffset : Transform.Position;
            var rotation = lookAt is { } l && !l.SceneObject.IsDestroyed
                ? Orientation.LookRotation(l.Position - position, Vector3.UnitY)
                : Transform.Rotation;
            return new CameraView { Position = position, Rotation = rotation, FieldOfView = fieldOfView };
        }
    }

    public void Validate(ContentReport report)
    {
        if (fieldOfView is <= 0f or >= 180f) report.Problem("fieldOfView", "must lie between 0 and 180 degrees");
    }
}

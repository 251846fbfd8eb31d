using System.Numerics;
using Updraft.Engine.Core;

namespace Updraft.Engine.Rendering;

/// <summary>What the host renders from: the live camera's pose and vertical field of view.</summary>
public struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;

    public static CameraView Default => new() { Position = new Vector3(0, 8, -10), Rotation = MathUtil.FromEulerDegrees(new Vector3(35, 0, 0)), FieldOfView = 60 };

    /// <summary>The view of this frame, set by the camera rig after the late updates.</summary>
    public static CameraView Current = Default;
}

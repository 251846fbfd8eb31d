using System.Numerics;
using Updraft.Engine.Core;
using Updraft.Engine.Rendering;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Cameras;

/// <summary>
/// After the late updates, picks the live camera (highest priority; on a tie the one activated
/// last), blends to it when it changes, and writes the result to <see cref="CameraView.Current"/>.
/// </summary>
public sealed class CameraRig : IFrameService
{
    readonly Action<VirtualCamera> consider;
    VirtualCamera? best;

    // The blend: from a camera still evaluated live, or from a frozen view when that is gone.
    VirtualCamera? fromCamera;
    CameraView fromView;
    float blendTime, blendElapsed;
    CameraView output;
    bool hasOutput;

    public VirtualCamera? LiveCamera { get; private set; }
    public bool IsBlending { get; private set; }
    /// <summary>Blend progress in [0, 1] before easing; 1 when not blending.</summary>
    public float BlendProgress => IsBlending && blendTime > 0 ? Math.Clamp(blendElapsed / blendTime, 0f, 1f) : 1f;

    public CameraRig() => consider = Consider;

    void Consider(VirtualCamera c)
    {
        if (best == null || c.priority > best.priority || c.priority == best.priority && c.ActivatedAt > best.ActivatedAt) best = c;
    }

    public void Tick()
    {
        best = null;
        Runtime.Current.ForEachComponent(consider);
        var live = best;
        best = null;
        if (live == null) return;
        if (live != LiveCamera) SwitchTo(live);
        else if (IsBlending) blendElapsed += Time.DeltaTime;
        output = Blend(live.View);
        hasOutput = true;
        CameraView.Current = output;
    }

    void SwitchTo(VirtualCamera live)
    {
        var previous = LiveCamera;
        var interrupted = IsBlending;
        LiveCamera = live;
        // A camera destroyed with its scene leaves nothing to fly from: the new scene opens on its own camera.
        var sceneChanged = previous is { IsDestroyed: true };
        blendTime = hasOutput && !sceneChanged ? Runtime.Current.Find<CameraBrain>()?.defaultBlend ?? CameraBrain.StandardBlend : 0f;
        blendElapsed = 0;
        IsBlending = blendTime > 0;
        // A blend cut short starts the next one from the picture as it is now.
        fromCamera = !interrupted && previous is { IsActiveAndEnabled: true } ? previous : null;
        fromView = output;
    }

    CameraView Blend(CameraView to)
    {
        if (!IsBlending) return to;
        if (fromCamera != null)
        {
            if (fromCamera.IsActiveAndEnabled) fromView = fromCamera.View;
            else fromCamera = null;
        }
        if (blendElapsed + 1e-5f >= blendTime)
        {
            IsBlending = false;
            fromCamera = null;
            return to;
        }
        var t = blendElapsed / blendTime;
        var w = t * t * (3f - 2f * t);
        return new CameraView
        {
            Position = Vector3.Lerp(fromView.Position, to.Position, w),
            Rotation = Quaternion.Slerp(fromView.Rotation, to.Rotation, w),
            FieldOfView = fromView.FieldOfView + (to.FieldOfView - fromView.FieldOfView) * w,
        };
    }

    public void Shutdown()
    {
        LiveCamera = fromCamera = best = null;
        IsBlending = hasOutput = false;
        CameraView.Current = CameraView.Default;
    }
}

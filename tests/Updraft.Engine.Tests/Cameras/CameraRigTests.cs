/*
 * Checks how the camera rig picks a live virtual camera and moves the shared view to it. Each test
 * boots a small scene of one brain and two cameras, steps frames by hand, and then compares the
 * app's camera state with the static CameraView.Current. Changes to priorities, targets or
 * activation show up only after a further step, so every change here is followed by one. Blend
 * timings are counted in frames: thirty of them make up the authored half second.
 */
using System.Numerics;
using Updraft.Engine.Cameras;

namespace Updraft.Engine.Tests.Cameras;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the current view is static and shared.
/// </summary>
[Collection("runtime")]
public sealed class CameraRigTests : IDisposable
{
    /// <summary>
    /// FollowCam outranks PitCam, 10 to 5, so it is live first. The numbers are chosen for easy
    /// checks: the fan at z 20 plus the offset puts the camera at (0, 6, 12), and fields of view of
    /// 60 and 40 meet at 50.
    /// </summary>
    const string Scene = """
        {"objects": [
          {"name": "Brain", "components": [{"type": "CameraBrain", "defaultBlend": 0.5}]},
          {"name": "Fan", "position": [0, 0, 20]},
          {"name": "FollowCam", "components": [{"type": "VirtualCamera", "priority": 10, "fieldOfView": 60,
             "follow": {"ref": "Fan"}, "followOffset": [0, 6, -8], "lookAt": {"ref": "Fan"}}]},
          {"name": "PitCam", "position": [0, 30, 100], "rotation": [60, 0, 0],
             "components": [{"type": "VirtualCamera", "priority": 5, "fieldOfView": 40}]}
        ]}
        """;

    readonly TestContent content = new TestContent("s0").Write("scenes/s0.json", Scene);
    readonly App app;
    readonly HeadlessHost host;
    readonly VirtualCamera follow, pit;

    public CameraRigTests()
    {
        app = content.Boot();
        host = new HeadlessHost(app);
        // One frame has to pass before a camera is live; the tests start from that settled view.
        host.Step();
        follow = Cam("FollowCam");
        pit = Cam("PitCam");
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Looks among root objects only, and Single throws if the name is missing or occurs twice, so
    /// a mistake in the scene fails early.
    /// </summary>
    VirtualCamera Cam(string name) => app.Runtime.Roots.Single(r => r.Name == name).GetComponent<VirtualCamera>()!;

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_first_live_camera_is_cut_to_and_follows_and_faces_its_target()
    {
        Assert.Same(follow, app.Cameras.LiveCamera);
        Assert.False(app.Cameras.IsBlending);
        var view = CameraView.Current;
        Near(new Vector3(0, 6, 12), view.Position);
        // From (0, 6, 12) to the fan at (0, 0, 20) is (0, -6, 8); the rotation must turn +Z, the
        // forward axis, onto that direction.
        Near(Vector3.Normalize(new Vector3(0, -6, 8)), Vector3.Transform(Vector3.UnitZ, view.Rotation));
        Assert.Equal(60f, view.FieldOfView);

        follow.follow!.SceneObject.Transform.LocalPosition = new Vector3(3, 0, 40);
        follow.fieldOfView = 66f;
        host.Step();
        // The live camera is unchanged, so no blend smooths the move: one step lands on (3, 0, 40)
        // plus the offset.
        Near(new Vector3(3, 6, 32), CameraView.Current.Position);
        Assert.Equal(66f, CameraView.Current.FieldOfView);
    }

    /// <summary>
    /// Moves its target one unit along z in every late update; the target must be set before the
    /// first one runs.
    /// </summary>
    sealed class LateMover : Component
    {
        public Transform? target;
        protected internal override void LateUpdate() => target!.LocalPosition += new Vector3(0, 0, 1);
    }

    [Fact]
    public void The_rig_frames_what_the_late_updates_of_the_same_frame_moved()
    {
        var fan = follow.follow!;
        SceneObject.Create("Mover").AddComponent<LateMover>().target = fan;
        host.Step();
        // The fan's position is read after the step and includes the late move. A rig that ran
        // before the late updates would trail by a whole unit, far beyond the tolerance.
        Near(fan.Position + new Vector3(0, 6, -8), CameraView.Current.Position);
    }

    [Fact]
    public void Raising_a_priority_blends_to_that_camera_over_the_authored_time()
    {
        var start = CameraView.Current;
        pit.priority = 1000;
        host.Step();
        Assert.Same(pit, app.Cameras.LiveCamera);
        Assert.True(app.Cameras.IsBlending);
        // The frame that switches cameras shows the blend at weight zero, so the picture has not
        // moved yet although the live camera has changed.
        Near(start.Position, CameraView.Current.Position);
        Assert.Equal(60f, CameraView.Current.FieldOfView);

        host.Run(15);
        // Half of 0.5 s: the eased weight is one half.
        Near(Vector3.Lerp(start.Position, new Vector3(0, 30, 100), 0.5f), CameraView.Current.Position);
        Assert.Equal(50f, CameraView.Current.FieldOfView, 3);

        // With the 15 frames above this makes 29 after the switch, one short of the full half
        // second; the next step finishes the blend.
        host.Run(14);
        Assert.True(app.Cameras.IsBlending);
        host.Step();
        Assert.False(app.Cameras.IsBlending);
        Near(new Vector3(0, 30, 100), CameraView.Current.Position);
        Assert.Equal(40f, CameraView.Current.FieldOfView);
        Assert.True(Quaternion.Dot(pit.Transform.Rotation, CameraView.Current.Rotation) > 0.99999f);
    }

    [Fact]
    public void Between_equal_priorities_the_camera_activated_last_is_live()
    {
        // Now level with FollowCam at 10. PitCam wins the tie because it was activated later, when
        // the scene was loaded.
        pit.priority = 10;
        host.Step();
        Assert.Same(pit, app.Cameras.LiveCamera);
        // Disabling and enabling again counts as a new activation, which makes this camera the
        // latest of the two.
        follow.Enabled = false;
        follow.Enabled = true;
        host.Step();
        Assert.Same(follow, app.Cameras.LiveCamera);
        follow.SceneObject.SetActive(false);
        host.Step();
        Assert.Same(pit, app.Cameras.LiveCamera);
    }

    [Fact]
    public void Switching_back_half_way_through_a_blend_does_not_jump()
    {
        pit.priority = 1000;
        host.Run(10);
        var before = CameraView.Current;
        pit.priority = 1;
        host.Step();
        Assert.Same(follow, app.Cameras.LiveCamera);
        // The way back starts from the view on screen, part way between the cameras, and not from
        // PitCam's own position; otherwise the picture would jump here.
        Near(before.Position, CameraView.Current.Position);
        Assert.Equal(before.FieldOfView, CameraView.Current.FieldOfView, 4);
        host.Run(30);
        Near(follow.View.Position, CameraView.Current.Position);
    }

    [Fact]
    public void A_scene_load_opens_on_the_new_scene_camera_without_a_fly_in()
    {
        pit.priority = 1000;
        // More than the 31 frames a switch and its blend need, so PitCam is fully in view before
        // the scene is loaded again.
        host.Run(40);
        SceneManager.Load(0);
        host.Step();
        var reloaded = Cam("FollowCam");
        Assert.NotSame(follow, reloaded);
        Assert.Same(reloaded, app.Cameras.LiveCamera);
        Assert.False(app.Cameras.IsBlending);
        Near(reloaded.View.Position, CameraView.Current.Position);
    }

    [Fact]
    public void A_new_boot_starts_from_the_default_view()
    {
        pit.priority = 1000;
        host.Run(40);
        app.Dispose();
        Assert.Equal(CameraView.Default.Position, CameraView.Current.Position);
        // This content has no camera scene written into it, so nothing goes live and a view left
        // over from the previous app would show.
        using var next = new TestContent("s0").Boot();
        new HeadlessHost(next).Step();
        Assert.Null(next.Cameras.LiveCamera);
        Assert.Equal(CameraView.Default.Position, CameraView.Current.Position);
    }
}

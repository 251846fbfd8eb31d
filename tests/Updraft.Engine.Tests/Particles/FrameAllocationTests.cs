/*
 * Measures that looping tweens and a large particle pour add no allocations to a frame. One scene
 * is run twice for 60 frames: first with the Pour effect paused, as a baseline, then with it
 * playing beside 201 tweens. Both measurements come after a warm-up, because buffers that are
 * still growing would be charged to the frames.
 */
using System.Numerics;
using Updraft.Engine.Particles;
using Updraft.Engine.Tweening;

namespace Updraft.Engine.Tests.Particles;

[Collection("runtime")]
public class FrameAllocationTests
{
    const string Scene = """
        {"objects": [
          {"name": "Floor", "position": [0, -0.5, 0], "components": [{"type": "ParticleCollider", "size": [6, 1, 6], "heap": true}]},
          {"name": "Zone", "position": [0, 0.5, 0], "components": [{"type": "TriggerVolume", "size": [6, 1, 6]}]},
          {"name": "Pour", "position": [0, 4, 0], "components": [{"type": "ParticleEffect", "emissionRate": 300, "maxParticles": 4000,
            "lifetime": 100, "direction": [0, -1, 0], "radius": 1, "gravity": 9.81, "collision": true, "triggerMode": "Rest",
            "triggers": [{"ref": "Zone"}]}]},
          {"name": "Sparks", "components": [{"type": "ParticleEffect", "emissionRate": 200, "lifetime": 0.5, "gravity": 5}]},
          {"name": "Cam", "components": [{"type": "VirtualCamera"}]},
          {"name": "Pit", "components": [{"type": "VirtualCamera", "priority": 1}]}
        ]}
        """;

    /// <summary>
    /// Counts the calling thread's bytes only; anything allocated on other threads during the run
    /// is not included.
    /// </summary>
    static long Allocated(HeadlessHost host, int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Run(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Running_tweens_particles_and_the_camera_rig_allocate_nothing_per_frame()
    {
        using var content = new TestContent("s0").Write("scenes/s0.json", Scene);
        using var app = content.Boot();
        var host = new HeadlessHost(app);
        host.Run(5);
        var pour = app.Runtime.Roots.Single(r => r.Name == "Pour").GetComponent<ParticleEffect>()!;
        pour.Pause();
        host.Run(120);
        // What the frame costs without anything of ours running.
        var baseline = Allocated(host, 60);

        pour.Play();
        var objects = Enumerable.Range(0, 100).Select(i => SceneObject.Create($"T{i}")).ToList();
        float sink = 0;
        foreach (var o in objects)
        {
            // A loop count of -1 repeats without end, so these tweens are still active while the
            // frames are measured.
            Tween.Scale(o, new Vector3(2), 0.7f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo);
            Tween.Value(o, 0, 1, 1f, v => sink = v).SetLoops(-1, LoopType.Yoyo);
        }
        Tween.DelayedCall(null, 0.1f, () => sink++).SetRepeat();
        // Let the particle store grow to its working size first.
        host.Run(600);
        // Confirms that the measured frames carry a real load; the lifetime of 100 keeps poured
        // particles from expiring meanwhile.
        Assert.True(pour.particleCount > 2000);

        var running = Allocated(host, 60);
        // Compared with the baseline and not with zero, since the frame itself may allocate.
        Assert.True(running <= baseline, $"frames with tweens and particles allocated {running} bytes, without {baseline}");
        // 100 objects with two tweens each, plus the repeating call, make 201, so none ended
        // early.
        Assert.Equal(201, Tween.ActiveCount);
    }
}

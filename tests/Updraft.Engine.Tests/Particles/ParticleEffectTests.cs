/*
 * Boots small JSON scenes without a window and checks emission, play state, collisions, heaps,
 * triggers, validation and clean-up of particle effects. Boot writes the scene and any templates,
 * starts the app and steps it once, so a test begins with one frame already simulated. Effect then
 * finds the component by object name, and the host moves time on. TriggerLog is a component that
 * scenes attach by its type name; it records trigger callbacks as they happen, for the tests to
 * examine after the run.
 */
using System.Numerics;
using Updraft.Engine.Particles;

namespace Updraft.Engine.Tests.Particles;

[Collection("runtime")]
public sealed class ParticleEffectTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the heap test replaces it with fresh content for each pour size.
    /// </summary>
    TestContent content = new("s0");

    public void Dispose() => content.Dispose();

    (App app, HeadlessHost host) Boot(string objectsJson, params (string name, string json)[] templates)
    {
        // With two dollar signs, single braces are literal JSON and double braces insert a value.
        // An empty objectsJson gives a valid scene with no objects.
        content.Write("scenes/s0.json", $$"""{"objects": [{{objectsJson}}]}""");
        foreach (var (name, json) in templates) content.Write($"templates/{name}.json", json);
        var app = content.Boot();
        var host = new HeadlessHost(app);
        host.Step();
        return (app, host);
    }

    /// <summary>
    /// Single throws when no effect or more than one has the name, so names must be unique within a
    /// scene.
    /// </summary>
    static ParticleEffect Effect(App app, string name) =>
        app.Runtime.FindAll<ParticleEffect>(includeInactive: true).Single(e => e.Name == name);

    /// <summary>
    /// All particles come from the burst, as the emission rate is 0. The last one is gone after the
    /// lifetime of 0.5, which outlasts the duration of 0.2.
    /// </summary>
    const string Burst = """
        {"name": "Burst", "components": [{"type": "ParticleEffect", "looping": false, "duration": 0.2, "emissionRate": 0,
          "burstCount": 12, "lifetime": 0.5, "startSpeed": 4, "spreadAngle": 60, "gravity": 9.81, "startSize": 0.2, "endSize": 0,
          "colors": ["#ffd54a", "#ffffff"], "destroyWhenDone": true}]}
        """;

    [Fact]
    public void A_burst_template_pops_its_particles_at_once_and_cleans_itself_up()
    {
        var (app, host) = Boot("", ("burst", Burst));
        var fx = SceneObject.Instantiate(Resources.Template("burst"), new Vector3(1, 2, 3), Quaternion.Identity);
        // The new instance emits its burst during this step.
        host.Step();
        var effect = fx.GetComponent<ParticleEffect>()!;
        Assert.Equal(12, effect.particleCount);
        foreach (var p in effect.Particles)
        {
            // At 60 frames a second, one frame of gravity changes the speed by at most 9.81 / 60,
            // about 0.16, which the tolerance of 0.2 covers.
            Assert.Equal(4f, p.Velocity.Length(), 0.2f);
            // Spread within 60 degrees of straight up (a frame of gravity bends it a little).
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY) > 0.45f);
            // Each particle takes one of the two colours: white, or #ffd54a, whose blue is 74 of
            // 255, about 0.29.
            Assert.True(p.Color == new Color(1, 1, 1) || p.Color.b < 0.5f);
            // Size runs from 0.2 down to 0 over the lifetime, so after one step it is already
            // below its start.
            Assert.True(p.Size < 0.2f);
        }
        Assert.Equal(12, app.Particles.ParticleCount);
        // 0.6 seconds is past the lifetime of 0.5, so the effect is done and destroyWhenDone
        // removes its object.
        host.RunSeconds(0.6f);
        Assert.True(fx.IsDestroyed);
        Assert.Equal(0, app.Particles.ParticleCount);
    }

    [Fact]
    public void Play_pause_and_stop_control_emission_and_motion()
    {
        var (app, host) = Boot("""
            {"name": "Fountain", "components": [{"type": "ParticleEffect", "playOnAwake": false, "emissionRate": 60,
              "lifetime": 1.5, "startSpeed": 2, "spreadAngle": 0}]}
            """);
        var fx = Effect(app, "Fountain");
        host.Run(10);
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.isPlaying);

        fx.Play();
        host.RunSeconds(1f);
        // 60 per second for one second gives 60, with one either way for frame rounding. The
        // lifetime of 1.5 means that none has expired yet.
        Assert.InRange(fx.particleCount, 59, 61);
        Assert.True(fx.isPlaying);

        fx.Pause();
        // Takes a copy to hold against the particles after thirty paused frames.
        var frozen = fx.Particles.ToArray();
        host.Run(30);
        Assert.True(fx.isPaused);
        Assert.False(fx.isPlaying);
        Assert.Equal(frozen, fx.Particles.ToArray());

        fx.Play();
        host.Run(6);
        Assert.True(fx.particleCount > frozen.Length);
        // About 1.1 seconds of play have passed, less than the lifetime of 1.5, so index 0 is
        // still the same particle and must have moved.
        Assert.NotEqual(frozen[0].Position, fx.Particles[0].Position);

        fx.Stop();
        var atStop = fx.particleCount;
        host.Step();
        // Stop ends emission but lets living particles finish, so the count can only fall; 1.6
        // seconds then outlasts the lifetime of 1.5.
        Assert.True(fx.particleCount <= atStop);
        Assert.False(fx.isPlaying);
        host.RunSeconds(1.6f);
        Assert.Equal(0, fx.particleCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Falling_particles_bounce_and_come_to_rest_on_top_of_a_box()
    {
        var (app, host) = Boot("""
            {"name": "Floor", "position": [0, -1, 0], "components": [{"type": "ParticleCollider", "size": [20, 2, 20], "bounce": 0.4}]},
            {"name": "Wall", "position": [1.5, 1, 0], "components": [{"type": "ParticleCollider", "size": [0.5, 6, 20]}]},
            {"name": "Drop", "position": [0, 2, 0], "components": [{"type": "ParticleEffect", "looping": false, "emissionRate": 0,
              "burstCount": 40, "lifetime": 10, "startSpeed": 3, "spreadAngle": 50, "gravity": 9.81, "collision": true}]}
            """);
        var fx = Effect(app, "Drop");
        host.RunSeconds(3f);
        // Three seconds are well within the lifetime of 10, so a missing particle would have been
        // lost, not expired.
        Assert.Equal(40, fx.particleCount);
        foreach (var p in fx.Particles)
        {
            Assert.True(p.Resting, $"still moving at {p.Position}");
            // The floor's top is at -1 + 2 / 2 = 0, so a resting particle's centre stays 0.1 above
            // the surface.
            Assert.Equal(0.1f, p.Position.Y, 3);
            // The wall's near face is at 1.5 - 0.5 / 2 = 1.25. Centres must keep about the same
            // 0.1 from it; 0.09 leaves a little slack.
            Assert.True(p.Position.X < 1.25f - 0.09f, $"went through the wall: {p.Position}");
        }
    }

    /// <summary>
    /// The floor's top is at y = 0 and the zones stack on it without gaps: 0 to 0.4, 0.4 to 0.8 and
    /// 0.8 to 1.2.
    /// </summary>
    const string Pit = """
        {"name": "Floor", "position": [0, -0.5, 0], "components": [{"type": "ParticleCollider", "size": [4, 1, 4], "heap": true}]},
        {"name": "Zone1", "position": [0, 0.2, 0], "components": [{"type": "TriggerVolume", "size": [4, 0.4, 4]}]},
        {"name": "Zone2", "position": [0, 0.6, 0], "components": [{"type": "TriggerVolume", "size": [4, 0.4, 4]}]},
        {"name": "Zone3", "position": [0, 1.0, 0], "components": [{"type": "TriggerVolume", "size": [4, 0.4, 4]}]}
        """;

    /// <summary>
    /// Builds an effect that emits count particles and then ends: at 400 per second the duration is
    /// count / 400, so 1600 take 4 seconds. The lifetime of 1000 keeps them all alive while the
    /// heap is examined.
    /// </summary>
    static string Pour(int count, string mode = "Rest") => $$"""
        {"name": "Pour", "position": [0, 3, 0], "components": [
          {"type": "ParticleEffect", "looping": false, "duration": {{count / 400f}}, "emissionRate": 400, "maxParticles": {{count}},
           "lifetime": 1000, "startSpeed": 1, "direction": [0, -1, 0], "spreadAngle": 10, "radius": 0.3, "gravity": 9.81,
           "startSize": 0.2, "endSize": 0.2, "collision": true, "triggerMode": "{{mode}}",
           "triggers": [{"ref": "Zone1"}, {"ref": "Zone2"}, {"ref": "Zone3"}]},
          {"type": "TriggerLog"}]}
        """;

    [Fact]
    public void The_heap_rises_with_the_number_of_particles_poured()
    {
        float previous = 0;
        foreach (var n in new[] { 50, 200, 800, 2400 })
        {
            content.Dispose();
            content = new TestContent("s0");
            var (app, host) = Boot(Pit + "," + Pour(n));
            var fx = Effect(app, "Pour");
            var floor = app.Runtime.Find<ParticleCollider>()!;
            // Waits until all n particles lie on the heap and gives up after 1,200 frames.
            Assert.True(host.RunUntil(() => fx.HeapParticleCount == n, 60 * 20), $"{fx.HeapParticleCount} of {n} landed");
            var height = fx.HeapHeight(floor);
            Assert.True(height > previous, $"{n} particles: heap {height} not above {previous}");
            foreach (var p in fx.Particles)
            {
                Assert.True(p.OnHeap);
                // The particles are 0.2 wide, so a centre lies no lower than about 0.1 above the
                // floor, and none may lie above the reported height.
                Assert.InRange(p.Position.Y, 0.09f, height);
            }
            // A heap stays as it is once the pour ends.
            host.Run(30);
            Assert.Equal(height, fx.HeapHeight(floor));
            previous = height;
            // Ends this app before the next round boots another.
            app.Dispose();
        }
    }

    [Theory]
    // Falling particles pass the top zone first; a heap reaches the bottom zone first.
    [InlineData("Enter", new[] { 2, 1, 0 })]
    [InlineData("Rest", new[] { 0, 1, 2 })]
    public void Zones_are_reached_in_the_order_the_trigger_mode_implies(string mode, int[] order)
    {
        var (app, host) = Boot(Pit + "," + Pour(1600, mode));
        var log = app.Runtime.Find<TriggerLog>()!;
        host.RunSeconds(8f);
        // Bit z of colliders stands for the zone at index z of the trigger list. Min throws if a
        // zone was never hit, so an unreached zone fails the test too.
        var firstFrame = Enumerable.Range(0, 3).Select(z => log.Hits.Where(h => (h.colliders >> z & 1) != 0).Min(h => h.frame)).ToArray();
        // Sorts the zone indices by first frame: frames 90, 60 and 30 for zones 0, 1 and 2 give 2,
        // 1, 0.
        Assert.Equal(order, Enumerable.Range(0, 3).OrderBy(z => firstFrame[z]).ToArray());
        // OrderBy is stable, so zones reached in the same frame would stay in index order and
        // could pass the Rest case by accident.
        Assert.True(firstFrame.Distinct().Count() == 3, "each zone is first reached in its own frame");
    }

    [Fact]
    public void Each_particle_is_reported_once_per_trigger_and_zones_entered_together_come_in_list_order()
    {
        // The jet fires along +Z with no spread, so its three particles move together. Far is
        // listed first though it is reached last, which separates list order from the order of
        // arrival.
        var (app, host) = Boot("""
            {"name": "Far", "position": [0, 0, 5.5], "components": [{"type": "TriggerVolume"}]},
            {"name": "Near", "position": [0, 0, 2.5], "components": [{"type": "TriggerVolume"}]},
            {"name": "NearToo", "position": [0, 0, 2.5], "components": [{"type": "TriggerVolume", "size": [2, 2, 1]}]},
            {"name": "Jet", "components": [
              {"type": "ParticleEffect", "looping": false, "duration": 0.01, "emissionRate": 0, "burstCount": 3, "lifetime": 2,
               "startSpeed": 10, "direction": [0, 0, 1], "spreadAngle": 0,
               "triggers": [{"ref": "Far"}, {"ref": "Near"}, {"ref": "NearToo"}]},
              {"type": "TriggerLog"}]}
            """);
        var fx = Effect(app, "Jet");
        var log = app.Runtime.Find<TriggerLog>()!;
        host.RunSeconds(1.5f);
        Assert.Equal(3, fx.TriggerCount);
        // Three particles on one line: the near pair of zones together in one step, the far zone later.
        Assert.Equal(6, log.Hits.Count);
        // first is an index into the trigger list, where Far is 0, Near 1 and NearToo 2. The near
        // pair therefore reports 1, the lower of its two.
        var near = log.Hits.Where(h => h.first == 1).ToList();
        var far = log.Hits.Where(h => h.first == 0).ToList();
        Assert.Equal(3, near.Count);
        Assert.Equal(3, far.Count);
        // Bits 1 and 2 are Near and NearToo, reported in a single hit; below, bit 0 alone is Far.
        Assert.All(near, h => Assert.Equal(0b110UL, h.colliders));
        Assert.All(far, h => Assert.Equal(0b001UL, h.colliders));
        Assert.Single(near.Select(h => h.frame).Distinct());
        Assert.True(far[0].frame > near[0].frame);
        // The callback comes once per frame that has hits, not once per particle: one call for the
        // near pair and one for Far.
        Assert.Equal(2, log.Calls);
        // Hits are gone once their frame is over, so a component must read them during the
        // callback.
        Assert.Empty(fx.GetTriggerParticles());
    }

    [Fact]
    public void An_effect_that_does_not_validate_names_its_fields()
    {
        // Written directly and not through Boot, so that only the failing start lies inside the
        // assertion.
        content.Write("scenes/s0.json", """
            {"objects": [{"name": "Bad", "components": [{"type": "ParticleEffect", "lifetime": 0, "looping": true, "duration": 0,
              "collision": true, "startSize": 0}]}]}
            """);
        var e = Assert.Throws<ContentException>(() => content.Boot());
        // One exception gathers all the problems instead of stopping at the first.
        Assert.Equal(["lifetime", "duration", "startSize"], e.Problems.Select(p => p.Field));
    }

    [Fact]
    public void A_new_boot_holds_no_particles_of_the_last_one()
    {
        var (app, host) = Boot(Pit + "," + Pour(300));
        // The count after Boot's single step, which the second boot must match after its own
        // single step.
        var firstFrame = app.Particles.ParticleCount;
        host.RunSeconds(1f);
        // 300 particles at 400 per second are out after 0.75 seconds, so the pour has ended by
        // now.
        Assert.Equal(300, app.Particles.ParticleCount);
        app.Dispose();
        Assert.Equal(0, app.Particles.ParticleCount);
        using var next = content.Boot();
        new HeadlessHost(next).Step();
        Assert.Equal(firstFrame, next.Particles.ParticleCount);
        Assert.Equal(0, Effect(next, "Pour").HeapParticleCount);
    }
}

public sealed class TriggerLog : Component
{
    public readonly List<(int frame, int particle, ulong colliders, int first)> Hits = new();
    public int Calls;

    protected internal override void OnParticleTrigger()
    {
        Calls++;
        // Copies the values out with the frame number, since the effect's list is empty again by
        // the time a test looks.
        foreach (var h in GetComponent<ParticleEffect>()!.GetTriggerParticles())
            Hits.Add((Time.FrameCount, h.ParticleIndex, h.Colliders, h.FirstCollider));
    }
}

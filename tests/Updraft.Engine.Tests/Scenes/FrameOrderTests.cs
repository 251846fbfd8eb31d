/*
 * Checks when the engine calls components, frame services, scene loads, destruction and routines.
 * Scenes are written as JSON by TestContent and booted into an App, then a HeadlessHost steps the
 * frames. Recorder components and StageProbe services append to one static list, so its order is
 * the order of the calls. A test that reads the list must clear it first, after any set-up calls
 * it does not want to see.
 */
namespace Updraft.Engine.Tests.Scenes;

public sealed class Recorder : Component
{
    public static readonly List<string> Calls = new();
    /// <summary>
    /// Filled from the "tag" property in the scene JSON, so that calls from two objects can be told
    /// apart.
    /// </summary>
    public string tag = "";
    void Add(string hook) => Calls.Add($"{tag}.{hook}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

/// <summary>
/// Logs the bare stage name, with no dot, so service stages stand out from component hooks in the
/// shared list.
/// </summary>
sealed class StageProbe(string name) : IFrameService
{
    public void Tick() => Recorder.Calls.Add(name);
}

/// <summary>
/// The static call list and the current App are shared by the whole process; xUnit does not run
/// tests of one collection in parallel, which keeps them apart.
/// </summary>
[Collection("runtime")]
public class FrameOrderTests
{
    const string TwoObjects = """
        {"objects": [
          {"name": "A", "components": [{"type": "Recorder", "tag": "a"}]},
          {"name": "B", "components": [{"type": "Recorder", "tag": "b"}]}
        ]}
        """;

    [Fact]
    public void A_frame_runs_its_steps_in_the_one_fixed_order()
    {
        using var content = new TestContent("s0").Write("scenes/s0.json", TwoObjects);
        using var app = content.Boot();
        Recorder.Calls.Clear();
        // One probe goes on each value of the enum, so a stage added to FrameStage makes the
        // expected list below fail until its place is written in.
        foreach (var stage in Enum.GetValues<FrameStage>()) app.Runtime.AddService(stage, new StageProbe(stage.ToString()));
        var host = new HeadlessHost(app);
        host.Step();
        Assert.Equal(
            ["a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable", "a.Start", "b.Start", "BeforeUpdate", "a.Update", "b.Update",
             "AfterRoutines", "World", "Triggers", "a.LateUpdate", "b.LateUpdate", "AfterLateUpdate"],
            Recorder.Calls);
    }

    [Fact]
    public void A_scene_load_happens_next_frame_and_keeps_objects_marked_to_survive()
    {
        using var content = new TestContent("s0", "s1").Write("scenes/s0.json", TwoObjects)
            .Write("scenes/s1.json", """{"objects": [{"name": "C", "components": [{"type": "Recorder", "tag": "c"}]}]}""");
        using var app = content.Boot();
        var host = new HeadlessHost(app);
        host.Step();
        var a = app.Runtime.Roots.Single(r => r.Name == "A");
        SceneObject.DontDestroyOnLoad(a);
        Recorder.Calls.Clear();
        app.Runtime.Scenes.LoadScene(1);
        // LoadScene only asks for the load: the old scene stays active until the next Step.
        Assert.Equal(0, app.Runtime.Scenes.ActiveSceneIndex);
        host.Step();
        Assert.Equal(1, app.Runtime.Scenes.ActiveSceneIndex);
        Assert.Equal(["A", "C"], app.Runtime.Roots.Select(r => r.Name).Order());
        // The filter drops both Update and LateUpdate. Object A leaves no line at all, which shows
        // that surviving a load neither disables it nor wakes it again.
        Assert.Equal(["b.OnDisable", "b.OnDestroy", "c.Awake", "c.OnEnable", "c.Start"], Recorder.Calls.Where(c => !c.EndsWith("Update")));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var content = new TestContent("s0").Write("scenes/s0.json", TwoObjects);
        using var app = content.Boot();
        var host = new HeadlessHost(app);
        host.Step();
        var b = app.Runtime.Roots.Single(r => r.Name == "B");
        Recorder.Calls.Clear();
        SceneObject.Destroy(b);
        Assert.False(b.IsDestroyed);
        // The frame is run in two halves here to look between them: B still gets its Update after
        // Destroy, and IsDestroyed turns true only in EndFrame.
        app.RunFrame(1 / 60f, default);
        Assert.Contains("b.Update", Recorder.Calls);
        app.EndFrame();
        Assert.True(b.IsDestroyed);
        Assert.Equal("b.OnDestroy", Recorder.Calls[^1]);
    }

    /// <summary>
    /// Each step notes the frame count, so the length of a wait is the difference between two
    /// entries.
    /// </summary>
    sealed class Waiter : Component
    {
        public readonly List<string> Steps = new();
        public System.Collections.IEnumerator Run()
        {
            Steps.Add($"start {Time.FrameCount}");
            yield return null;
            Steps.Add($"next {Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            Steps.Add($"waited {Time.FrameCount}");
        }
    }

    [Fact]
    public void Routines_wait_a_frame_or_seconds_of_game_time()
    {
        using var content = new TestContent("s0");
        using var app = content.Boot();
        var host = new HeadlessHost(app);
        host.Step();
        var w = SceneObject.Create("W").AddComponent<Waiter>();
        w.StartRoutine(w.Run());
        // Runs up to frame 41, past the expected end of the wait at frame 32, so a late finish
        // would show as a wrong number rather than a missing entry.
        host.Run(40);
        // Started in frame 1; one frame later; then 0.5 s = 30 frames of 1/60 s.
        Assert.Equal(["start 1", "next 2", "waited 32"], w.Steps);
    }
}

using System.Globalization;
using System.Text.Json;
using Updraft.Engine.Entities;
using Updraft.Engine.Physics;
using Updraft.Engine.Tweening;
using Updraft.Game;

// Autoplays N levels headless. At the start of every level it records what the app holds; at the
// end it compares each level scene's figures on its last visit with its first, and fits the
// managed heap's growth per level. Exit code 1 when anything is left behind.
var levels = args.Length > 1 && args[0] == "--levels" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var data = Directory.CreateTempSubdirectory("updraft-soak").FullName;
using var app = App.Boot(GameBoot.Options(data));
var host = new HeadlessHost(app) { Input = new AutoplayBot() };
var samples = new List<Sample>();
LevelManager? seen = null;
// One more level starts after the last completion, so that its fresh scene is measured too.
while (true)
{
    host.RunUntil(() => LevelManager.Instance != null && LevelManager.Instance != seen, int.MaxValue);
    seen = LevelManager.Instance;
    // Measure a freshly loaded level before the first touch: whatever is more was left behind.
    host.Run(5);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    var world = World.Default!;
    var sample = new Sample(AutoplayBot.LevelsCompleted + 1, app.Runtime.Scenes.ActiveSceneIndex, world.EntityManager.EntityCount,
        world.GetExistingSystem<BuildPhysicsWorld>()?.PhysicsWorld.BodyCount ?? 0, app.Runtime.SceneObjectCount,
        Tween.TweenCount, Tween.DelayedCallCount, app.Runtime.Routines.Count, GC.GetTotalMemory(false) / 1024);
    samples.Add(sample);
    Console.Out.WriteLine(JsonSerializer.Serialize(sample));
    if (AutoplayBot.LevelsCompleted >= levels) break;
}

var leaks = false;
foreach (var group in samples.GroupBy(s => s.Scene))
{
    var first = group.First();
    var last = group.Last();
    if (first with { Level = 0, HeapKb = 0 } != last with { Level = 0, HeapKb = 0 })
    {
        leaks = true;
        Console.Out.WriteLine($"scene {group.Key}: first visit {first}, last visit {last}");
    }
}
// Least-squares slope of the heap over the second half, where start-up growth is over.
var tail = samples.Skip(samples.Count / 2).ToList();
double mx = tail.Average(s => s.Level), my = tail.Average(s => (double)s.HeapKb);
var slope = tail.Sum(s => (s.Level - mx) * (s.HeapKb - my)) / Math.Max(1, tail.Sum(s => (s.Level - mx) * (s.Level - mx)));
var grows = slope > 16;
Console.Out.WriteLine(JsonSerializer.Serialize(new { levels, heap_kb_per_level = Math.Round(slope, 2), leaks, grows }));
return leaks || grows ? 1 : 0;

record Sample(int Level, int Scene, int Entities, int Bodies, int SceneObjects, int Tweens, int DelayedCalls, int Routines, long HeapKb);

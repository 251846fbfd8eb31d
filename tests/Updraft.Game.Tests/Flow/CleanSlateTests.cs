using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Updraft.Game.Tests.Flow;

/// <summary>
/// One boot of the app starts from a clean slate: every static of the engine, the stand-ins and the game that a
/// level's play changes is back, after the next boot, to what a boot gives it (its type's [ResetOnBoot] method
/// puts it back). A new static that nothing resets fails here with its name.
/// </summary>
public class CleanSlateTests
{
    /// <summary>Kept across boots on purpose: caches and pools of what never changes while the process runs.</summary>
    static readonly HashSet<string> KeptAcrossBoots =
    [
        // The texts of whole numbers, made once.
        "Updraft.Engine.UI.NumberText.texts",
        // The boot hooks found in the app's assemblies, and each content folder read, looked up once a process.
        "Updraft.Engine.Hosting.StaticHooks.found",
        "Updraft.Engine.Hosting.App.contentCache",
        // Component types get their numbers once a process.
        "Updraft.Engine.Entities.TypeManager.count",
        // Pools handed round: what is in use goes back at every boot, the room stays.
        "Updraft.Engine.Physics.ColliderHeap.used",
        "Updraft.Engine.Physics.ColliderHeap.free",
        "Updraft.Engine.Entities.CommandStream.pool",
        // The job system's queue: its threads live as long as the process.
        "Updraft.Engine.Entities.WorkerPool.head",
        "Updraft.Engine.Entities.WorkerPool.tail",
        // One key list per kind of stored value, each emptied at boot.
        "QuilloSDK.HardDataKeys.All",
        // Log lines made once: the variants' lines, and the level's lines kept with the level they were made for
        // (which a boot forgets, so they are made again).
        "Updraft.Game.ABManager.versionLines",
        "Updraft.Game.MyEventManager.completedLine",
        "Updraft.Game.MyEventManager.startedStage",
    ];

    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void Every_static_a_level_changes_is_back_as_a_boot_leaves_it_after_the_next_boot()
    {
        Dictionary<string, string> booted;
        using (var game = new GameHarness())
        {
            game.Boot(persistent: false);
            booted = Snapshot();
            game.StartLevel();
            var bot = new AutoplayBot();
            game.Host!.Input = bot;
            Assert.True(game.Host.RunUntil(() => LevelManager.Instance is { levelEnd: true }, 60 * 120), "the level never ended");
            game.Host.Run(120);
        }

        using var again = new GameHarness();
        again.Boot(persistent: false);
        var rebooted = Snapshot();

        var left = booted.Where(f => rebooted[f.Key] != f.Value).Select(f => $"{f.Key}: {f.Value} after a boot, {rebooted[f.Key]} after play and a boot").ToList();
        Assert.True(left.Count == 0, "statics a boot does not put back:\n" + string.Join("\n", left));
    }

    /// <summary>Each changeable static of the app's assemblies, as a comparable description of its state.</summary>
    static Dictionary<string, string> Snapshot()
    {
        var seen = new Dictionary<string, string>();
        foreach (var assembly in GameBoot.Assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.ContainsGenericParameters && !type.IsGenericTypeDefinition) continue;
                foreach (var field in type.GetFields(Statics))
                {
                    if (field.IsLiteral || type.IsGenericTypeDefinition) continue;
                    var name = $"{type.FullName}.{field.Name}";
                    if (KeptAcrossBoots.Contains(name)) continue;
                    object? value;
                    try { value = field.GetValue(null); }
                    catch (TargetInvocationException) { continue; }
                    // A readonly field that holds no collection is fixed data (names, tables, comparers).
                    if (field.IsInitOnly && value is not ICollection) continue;
                    seen[name] = Describe(value);
                }
            }
        return seen;
    }

    static string Describe(object? value) => value switch
    {
        null => "null",
        string or bool or int or long or float or double or Enum => $"{value}",
        ICollection collection => $"{collection.Count} items",
        Delegate d => $"{d.GetInvocationList().Length} handlers",
        ValueType v => $"{v}",
        _ => "a " + value.GetType().Name,
    };
}

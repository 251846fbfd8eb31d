using System.Collections.Concurrent;
using System.Reflection;
using Updraft.Engine.Core;

namespace Updraft.Engine.Hosting;

/// <summary>
/// The static methods marked to run at boot, found in one pass over the app's assemblies and kept for the
/// next boot in the same process: the search looks at every method of every type, which costs more than the
/// hooks themselves.
/// </summary>
sealed class StaticHooks
{
    static readonly ConcurrentDictionary<string, StaticHooks> found = new();

    public IReadOnlyList<MethodInfo> ResetOnBoot { get; }
    public IReadOnlyList<MethodInfo> BeforeFirstSceneLoad { get; }

    StaticHooks(IReadOnlyList<Assembly> assemblies)
    {
        var reset = new List<MethodInfo>();
        var beforeFirst = new List<MethodInfo>();
        foreach (var asm in assemblies)
            foreach (var type in asm.GetTypes())
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.GetParameters().Length != 0) continue;
                    if (m.IsDefined(typeof(ResetOnBootAttribute), false)) reset.Add(m);
                    if (m.IsDefined(typeof(BeforeFirstSceneLoadAttribute), false)) beforeFirst.Add(m);
                }
        ResetOnBoot = reset;
        BeforeFirstSceneLoad = beforeFirst;
    }

    public static StaticHooks For(IReadOnlyList<Assembly> assemblies) =>
        found.GetOrAdd(string.Join(",", assemblies.Select(a => a.FullName)), _ => new StaticHooks(assemblies));

    public static void Run(IReadOnlyList<MethodInfo> hooks)
    {
        foreach (var m in hooks) m.Invoke(null, null);
    }
}

using System.Runtime.CompilerServices;
using Updraft.Engine.Core;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Triggers;

/// <summary>
/// Finds which trigger volumes overlap each frame and reports enter and leave to both sides.
/// Which layers meet is the project's layer matrix.
/// </summary>
public sealed class TriggerWorld : IFrameService
{
    readonly HashSet<(string, string)> matrix = new();
    // Sized for a level's worth of overlaps up front, so the first gates passed do not grow them mid-ride.
    readonly HashSet<(TriggerVolume, TriggerVolume)> inside = new(64, SamePair.Instance);
    readonly List<TriggerVolume> volumes = new(256);
    // Each volume's turned box, worked out once a frame: a volume meets several others.
    readonly List<OrientedBox> boxes = new(256);
    readonly List<(TriggerVolume, TriggerVolume)> scratch = new(64);
    readonly Action<TriggerVolume> collect;

    // Made once: a method group handed over each frame would allocate a delegate every time.
    public TriggerWorld() => collect = volumes.Add;

    /// <summary>Lets volumes on the two layers meet.</summary>
    public void Allow(string layerA, string layerB)
    {
        matrix.Add((layerA, layerB));
        matrix.Add((layerB, layerA));
    }

    public bool Meets(string a, string b) => matrix.Contains((a, b));

    public void Tick()
    {
        volumes.Clear();
        Runtime.Current.ForEachComponent(collect);
        boxes.Clear();
        for (var i = 0; i < volumes.Count; i++) boxes.Add(volumes[i].WorldBox());
        for (var i = 0; i < volumes.Count; i++)
            for (var j = i + 1; j < volumes.Count; j++)
            {
                var a = volumes[i];
                var b = volumes[j];
                if (!Meets(a.SceneObject.Layer, b.SceneObject.Layer)) continue;
                // An enter handled earlier in this pass may have switched either volume off.
                if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
                var key = Order(a, b);
                var overlap = OrientedBox.Overlap(boxes[i], boxes[j]);
                if (overlap && inside.Add(key)) Notify(a, b, enter: true);
            }
        // Leaves: pairs no longer overlapping, or a side gone or switched off.
        scratch.Clear();
        foreach (var pair in inside)
        {
            var (a, b) = pair;
            var live = a.IsActiveAndEnabled && b.IsActiveAndEnabled;
            if (!live || !Overlaps(a, b) || !Meets(a.SceneObject.Layer, b.SceneObject.Layer)) scratch.Add(pair);
        }
        foreach (var pair in scratch)
        {
            inside.Remove(pair);
            if (!pair.Item1.IsDestroyed && !pair.Item2.IsDestroyed) Notify(pair.Item1, pair.Item2, enter: false);
        }
    }

    static (TriggerVolume, TriggerVolume) Order(TriggerVolume a, TriggerVolume b) =>
        a.GetHashCode() <= b.GetHashCode() ? (a, b) : (b, a);

    // The few pairs inside are looked at again as they stand now: an enter may have moved either side.
    static bool Overlaps(TriggerVolume a, TriggerVolume b) => OrientedBox.Overlap(a.WorldBox(), b.WorldBox());

    void Notify(TriggerVolume a, TriggerVolume b, bool enter)
    {
        Call(a.SceneObject, b, enter);
        Call(b.SceneObject, a, enter);
    }

    // The components called, copied first since callbacks may add more; kept from call to call, and used as a
    // stack so that a callback that sets off another call leaves this one's copy alone.
    readonly List<Component> callees = new(64);

    void Call(SceneObject target, TriggerVolume other, bool enter)
    {
        var start = callees.Count;
        callees.AddRange(target.Components);
        var end = callees.Count;
        try
        {
            for (var i = start; i < end; i++)
            {
                var c = callees[i];
                if (!c.IsActiveAndEnabled && c is not TriggerVolume) continue;
                try
                {
                    if (enter) c.OnTriggerEnter(other); else c.OnTriggerExit(other);
                }
                catch (Exception e) { Log.Error(e.ToString()); }
            }
        }
        finally
        {
            callees.RemoveRange(start, callees.Count - start);
        }
    }

    /// <summary>
    /// Pairs told apart by which volumes they hold. The tuple's own equality makes the default comparer of volumes
    /// the first time a pair already inside is met again: a gate's frame after it was entered.
    /// </summary>
    sealed class SamePair : IEqualityComparer<(TriggerVolume, TriggerVolume)>
    {
        public static readonly SamePair Instance = new();

        public bool Equals((TriggerVolume, TriggerVolume) x, (TriggerVolume, TriggerVolume) y) =>
            ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((TriggerVolume, TriggerVolume) pair) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(pair.Item1), RuntimeHelpers.GetHashCode(pair.Item2));
    }

    public int Overlapping => inside.Count;
    public void Shutdown() => inside.Clear();
}

using System.Reflection;

namespace Updraft.Engine.Entities;

/// <summary>
/// A system that updates its member systems in order: first those marked order-first, then the rest, then
/// those marked order-last; within each part, <see cref="UpdateBeforeAttribute"/> and
/// <see cref="UpdateAfterAttribute"/> decide, and otherwise the order in which systems were added.
/// Changes to the list take effect at the next update.
/// </summary>
public abstract class ComponentSystemGroup : SystemBase
{
    readonly List<SystemBase> members = [];
    SystemBase[] updateList = [];
    bool sorted = true;

    /// <summary>The members in update order.</summary>
    public IReadOnlyList<SystemBase> Systems
    {
        get
        {
            SortIfNeeded();
            return updateList;
        }
    }

    public void AddSystemToUpdateList(SystemBase system)
    {
        if (members.Contains(system))
            return;
        members.Add(system);
        sorted = false;
    }

    public void RemoveSystemFromUpdateList(SystemBase system)
    {
        if (members.Remove(system))
            sorted = false;
    }

    internal bool Contains(Type systemType)
    {
        foreach (var member in members)
            if (member.GetType() == systemType || (member is ComponentSystemGroup group && group.Contains(systemType)))
                return true;
        return false;
    }

    protected override void OnUpdate()
    {
        SortIfNeeded();
        foreach (var system in updateList)
            system.Update();
    }

    void SortIfNeeded()
    {
        if (sorted)
            return;
        var ordered = new List<SystemBase>(members.Count);
        foreach (var part in new[] { Part.First, Part.Middle, Part.Last })
            ordered.AddRange(SortPart(members.Where(m => PartOf(m) == part).ToList()));
        CheckCrossPartOrder(ordered);
        updateList = ordered.ToArray();
        sorted = true;
    }

    /// <summary>A stable topological sort: among systems free to go next, the one added first goes first.</summary>
    List<SystemBase> SortPart(List<SystemBase> part)
    {
        var after = part.ToDictionary(s => s, _ => new List<SystemBase>());
        var pending = part.ToDictionary(s => s, _ => 0);
        foreach (var system in part)
        {
            foreach (var before in Targets<UpdateBeforeAttribute>(system, a => a.SystemType))
                foreach (var other in part.Where(o => o != system && Matches(o, before)))
                    AddEdge(system, other);
            foreach (var afterType in Targets<UpdateAfterAttribute>(system, a => a.SystemType))
                foreach (var other in part.Where(o => o != system && Matches(o, afterType)))
                    AddEdge(other, system);
        }
        var result = new List<SystemBase>(part.Count);
        var ready = part.Where(s => pending[s] == 0).ToList();
        while (ready.Count > 0)
        {
            var next = ready.OrderBy(part.IndexOf).First();
            ready.Remove(next);
            result.Add(next);
            foreach (var successor in after[next])
                if (--pending[successor] == 0)
                    ready.Add(successor);
        }
        if (result.Count != part.Count)
        {
            var cycle = string.Join(", ", part.Except(result).Select(s => s.GetType().Name));
            throw new InvalidOperationException($"{GetType().Name}: the update order of {cycle} is circular.");
        }
        return result;

        void AddEdge(SystemBase first, SystemBase second)
        {
            after[first].Add(second);
            pending[second]++;
        }
    }

    /// <summary>An order-last system cannot be asked to run before a middle one, and so on; say so instead of ignoring it.</summary>
    void CheckCrossPartOrder(List<SystemBase> ordered)
    {
        foreach (var system in ordered)
        {
            var position = ordered.IndexOf(system);
            foreach (var before in Targets<UpdateBeforeAttribute>(system, a => a.SystemType))
                foreach (var other in ordered.Where(o => Matches(o, before)))
                    if (ordered.IndexOf(other) < position)
                        throw Conflict(system, "before", other);
            foreach (var afterType in Targets<UpdateAfterAttribute>(system, a => a.SystemType))
                foreach (var other in ordered.Where(o => Matches(o, afterType)))
                    if (ordered.IndexOf(other) > position)
                        throw Conflict(system, "after", other);
        }

        InvalidOperationException Conflict(SystemBase system, string word, SystemBase other) =>
            new($"{GetType().Name}: {system.GetType().Name} asks to run {word} {other.GetType().Name}, which its order-first/order-last placement forbids.");
    }

    /// <summary>A target names a member directly or a system inside a member group.</summary>
    static bool Matches(SystemBase member, Type target) =>
        member.GetType() == target || (member is ComponentSystemGroup group && group.Contains(target));

    static IEnumerable<Type> Targets<TAttribute>(SystemBase system, Func<TAttribute, Type> target)
        where TAttribute : Attribute =>
        system.GetType().GetCustomAttributes<TAttribute>().Select(target);

    enum Part
    {
        First,
        Middle,
        Last,
    }

    static Part PartOf(SystemBase system)
    {
        var attribute = system.GetType().GetCustomAttribute<UpdateInGroupAttribute>();
        if (attribute is null)
            return Part.Middle;
        return attribute.OrderFirst ? Part.First : attribute.OrderLast ? Part.Last : Part.Middle;
    }
}

using Updraft.Engine.Core;

namespace Updraft.Engine.Scenes;

/// <summary>Where a frame service runs within the frame (see <see cref="Runtime.RunFrame"/>).</summary>
public enum FrameStage
{
    /// <summary>After the Start hooks, before the per-frame hooks: UI input (button clicks).</summary>
    BeforeUpdate,
    /// <summary>After the per-frame hooks and routines: tweens and delayed calls.</summary>
    AfterRoutines,
    /// <summary>The entity world's update.</summary>
    World,
    /// <summary>Trigger volumes of scene objects, then particles.</summary>
    Triggers,
    /// <summary>After the after-update hooks: the camera rig.</summary>
    AfterLateUpdate,
}

public interface IFrameService
{
    void Tick();
    /// <summary>Called when the runtime shuts down so that a next boot starts clean.</summary>
    void Shutdown() { }
}

/// <summary>
/// Owns every live scene object and component and runs the frame in its one fixed order.
/// </summary>
public sealed class Runtime
{
    static Runtime? current;
    public static Runtime Current => current ?? throw new InvalidOperationException("no runtime is running");
    public static bool IsRunning => current != null;

    readonly List<SceneObject> roots = new();
    readonly List<Component> components = new();
    readonly List<Component> toStart = new();
    // Room for a frame's worth of destruction (a pickup taken, its effects done), so marking and removing take nothing.
    readonly List<SceneObject> destroyObjects = new(16);
    readonly List<Component> destroyComponents = new(16);
    // What one round of the end-of-frame destruction works through, kept from frame to frame.
    readonly List<SceneObject> flushingObjects = new(16);
    readonly List<Component> flushingComponents = new(16);
    readonly Dictionary<FrameStage, List<IFrameService>> services = new();
    public RoutineRunner Routines { get; } = new();
    public SceneManager Scenes { get; }

    public IReadOnlyList<SceneObject> Roots => roots;
    public int ComponentCount => components.Count;
    public int SceneObjectCount { get { var n = 0; foreach (var r in roots) n += CountTree(r); return n; } }

    public Runtime(ISceneSource content)
    {
        Scenes = new SceneManager(this, content);
        foreach (var s in Enum.GetValues<FrameStage>()) services[s] = new List<IFrameService>();
    }

    /// <summary>Makes this runtime the current one; clocks and input start from zero.</summary>
    public void Activate()
    {
        current?.Shutdown();
        Time.Reset();
        Input.Reset();
        current = this;
    }

    public void AddService(FrameStage stage, IFrameService service) => services[stage].Add(service);

    public T? GetService<T>() where T : class
    {
        foreach (var list in services.Values)
            foreach (var s in list) if (s is T t) return t;
        return null;
    }

    /// <summary>
    /// One frame, in order: clocks; input; a scene load asked for last frame; Start hooks; Update
    /// hooks, routines, tweens; the entity world; trigger volumes and particles; LateUpdate hooks and
    /// the camera rig. The host draws after this returns and then calls <see cref="EndFrame"/>.
    /// </summary>
    public void RunFrame(float realDelta, in InputFrame input)
    {
        Time.Advance(realDelta);
        Input.Set(input);
        Scenes.ApplyPendingLoad();
        RunStarts();
        Tick(FrameStage.BeforeUpdate);
        ForEachActive(static c => c.Update());
        Routines.Tick();
        Tick(FrameStage.AfterRoutines);
        Tick(FrameStage.World);
        Tick(FrameStage.Triggers);
        ForEachActive(static c => c.LateUpdate());
        Tick(FrameStage.AfterLateUpdate);
    }

    /// <summary>Removes what was destroyed during the frame. The host calls it after drawing.</summary>
    public void EndFrame() => FlushDestroyed();

    void Tick(FrameStage stage)
    {
        var list = services[stage];
        for (var i = 0; i < list.Count; i++) list[i].Tick();
    }

    void RunStarts()
    {
        // Components that become ready during a Start still start in this frame.
        for (var i = 0; i < toStart.Count; i++)
        {
            var c = toStart[i];
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            Guard(c, static c => c.Start());
        }
        toStart.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    void ForEachActive(Action<Component> hook)
    {
        var n = components.Count;
        for (var i = 0; i < n; i++)
        {
            var c = components[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            Guard(c, hook);
        }
    }

    public void ForEachComponent<T>(Action<T> visit) where T : class
    {
        var n = components.Count;
        for (var i = 0; i < n; i++)
            if (components[i] is T t && components[i].IsActiveAndEnabled) visit(t);
    }

    public FoundComponents<T> FindAll<T>(bool includeInactive = false) where T : class => new(components, includeInactive);

    public T? Find<T>() where T : class
    {
        foreach (var c in FindAll<T>()) return c;
        return null;
    }

    static void Guard(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on {c.SceneObject.Name}: {e}"); }
    }

    // ---- registration -------------------------------------------------------------------

    internal void Register(SceneObject o)
    {
        if (o.Parent == null) roots.Add(o);
        RegisterTree(o, addRoot: false);
    }

    /// <summary>Brings a freshly built tree to life: Awake on every component, then OnEnable.</summary>
    internal void RegisterTree(SceneObject root, bool addRoot = true) => RegisterTrees([root], addRoot);

    internal void RegisterTrees(IReadOnlyList<SceneObject> trees, bool addRoot = true, Action? afterCreation = null)
    {
        var all = new List<SceneObject>();
        foreach (var root in trees)
        {
            if (addRoot && root.Parent == null && !roots.Contains(root)) roots.Add(root);
            Collect(root, all);
        }
        foreach (var o in all) o.Live = true;
        foreach (var o in all)
            foreach (var c in o.Components.ToArray()) components.Add(c);
        // Every creation hook of the tree runs before any of its components is enabled.
        foreach (var o in all)
            if (o.ActiveInHierarchy)
                foreach (var c in o.Components.ToArray()) Awaken(c);
        afterCreation?.Invoke();
        foreach (var o in all)
            if (o.ActiveInHierarchy)
                foreach (var c in o.Components.ToArray()) Wake(c);
    }

    void Awaken(Component c)
    {
        if (c.IsDestroyed || c.Awoken) return;
        c.Awoken = true;
        Guard(c, static c => c.Awake());
    }

    internal void OnComponentAdded(Component c)
    {
        components.Add(c);
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
    }

    void Wake(Component c)
    {
        Awaken(c);
        if (c.IsDestroyed || !c.IsActiveAndEnabled || c.EnabledCalled) return;
        c.EnabledCalled = true;
        Guard(c, static c => c.OnEnable());
        if (!c.Started) toStart.Add(c);
    }

    void Sleep(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Guard(c, static c => c.OnDisable());
    }

    internal void OnEnabledChanged(Component c)
    {
        if (c.IsActiveAndEnabled) Wake(c); else Sleep(c);
    }

    // Kept lists for walking a tree that is shown, hidden or destroyed; a stack, since a hook run on the way
    // may show, hide or destroy another tree.
    readonly Stack<(List<SceneObject> objects, List<Component> components)> treeLists = new();

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        using var tree = RentTree(o);
        foreach (var x in tree.Objects)
        {
            Snapshot(x, tree.Components);
            foreach (var c in tree.Components)
                if (active) { if (x.ActiveInHierarchy) Wake(c); }
                else Sleep(c);
        }
    }

    /// <summary>The tree under <paramref name="o"/> in kept lists, given back when disposed.</summary>
    RentedTree RentTree(SceneObject o)
    {
        var (objects, components) = treeLists.Count > 0 ? treeLists.Pop() : ([], []);
        Collect(o, objects);
        return new RentedTree(treeLists, objects, components);
    }

    readonly struct RentedTree(Stack<(List<SceneObject>, List<Component>)> owner, List<SceneObject> objects, List<Component> components) : IDisposable
    {
        public List<SceneObject> Objects => objects;

        /// <summary>Room for one object's components at a time (see <see cref="Snapshot"/>).</summary>
        public List<Component> Components => components;

        public void Dispose()
        {
            objects.Clear();
            components.Clear();
            owner.Push((objects, components));
        }
    }

    internal void MarkForDestroy(SceneObject o) => destroyObjects.Add(o);
    internal void MarkForDestroy(Component c) => destroyComponents.Add(c);

    void FlushDestroyed()
    {
        // Destroy hooks may destroy more; keep going until nothing is left.
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            flushingObjects.AddRange(destroyObjects);
            flushingComponents.AddRange(destroyComponents);
            destroyObjects.Clear();
            destroyComponents.Clear();
            foreach (var c in flushingComponents) DestroyComponentNow(c);
            foreach (var o in flushingObjects) DestroyNow(o);
            flushingObjects.Clear();
            flushingComponents.Clear();
        }
        components.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>Removes an object tree at once (scene unloads use this).</summary>
    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        using (var tree = RentTree(o))
        {
            foreach (var x in tree.Objects)
            {
                Snapshot(x, tree.Components);
                foreach (var c in tree.Components) Sleep(c);
            }
            foreach (var x in tree.Objects)
            {
                Snapshot(x, tree.Components);
                foreach (var c in tree.Components) DestroyComponentNow(c, detach: false);
            }
            foreach (var x in tree.Objects) x.IsDestroyed = true;
        }
        o.SetParent(null);
        roots.Remove(o);
    }

    /// <summary>A copy of the object's components: the hooks run on them may add or remove components.</summary>
    static void Snapshot(SceneObject o, List<Component> into)
    {
        into.Clear();
        var list = o.Components;
        for (var i = 0; i < list.Count; i++) into.Add(list[i]);
    }

    void DestroyComponentNow(Component c, bool detach = true)
    {
        if (c.IsDestroyed) return;
        Sleep(c);
        c.IsDestroyed = true;
        Routines.StopAll(c);
        if (c.Awoken) Guard(c, static c => c.OnDestroy());
        if (detach) c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Destroys every root not kept across loads (called by a scene load).</summary>
    internal void UnloadScene()
    {
        foreach (var r in roots.ToArray())
            if (!r.KeepAcrossLoads) DestroyNow(r);
        components.RemoveAll(static c => c.IsDestroyed);
        toStart.RemoveAll(static c => c.IsDestroyed);
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    static int CountTree(SceneObject o)
    {
        var n = 1;
        foreach (var c in o.Children) n += CountTree(c);
        return n;
    }

    /// <summary>Ends this runtime: every object goes, services shut down, static state clears.</summary>
    public void Shutdown()
    {
        foreach (var r in roots.ToArray()) DestroyNow(r);
        foreach (var list in services.Values)
            foreach (var s in list) s.Shutdown();
        Routines.Clear();
        components.Clear();
        toStart.Clear();
        if (current == this) current = null;
    }
}

/*
 * Forms the scene tree: each node keeps its children and components in lists and tells the current
 * Runtime about changes, and the runtime runs the component hooks. A node is built detached and
 * then registered, which sets Live. From then on, adding a component or changing the effective
 * active state reaches the runtime at once; before that, only the node's own data changes. Destroy
 * merely queues a node, which stays usable until the runtime flushes its queue.
 */
using System.Numerics;

namespace Updraft.Engine.Scenes;

/// <summary>An object of the scene: a named node with a transform, children and components.</summary>
public sealed class SceneObject
{
    public string Name;
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public string Layer = "Default";
    public bool ActiveSelf { get; private set; } = true;
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Keeps a second Destroy from queueing the object again while IsDestroyed is still false.
    /// </summary>
    internal bool MarkedForDestroy;
    /// <summary>
    /// Scene unloading reads this on roots only, so setting it on a child has no effect.
    /// </summary>
    internal bool KeepAcrossLoads;
    internal bool Live;  // registered with the runtime (false while being built from content)

    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();

    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>
    /// Worked out up the parent chain on each read, so hiding a parent hides its subtree while the
    /// children keep their own ActiveSelf.
    /// </summary>
    public bool ActiveInHierarchy => ActiveSelf && (Parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    public SceneObject Root => Parent?.Root ?? this;

    /// <summary>Creates an object in the running scene.</summary>
    public static SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent);
        Runtime.Current.Register(o);
        return o;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        // On a live, active object Awake runs inside this call, so values the caller sets
        // afterwards come too late for it.
        if (Live) Runtime.Current.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Walks the list lazily: adding or removing a component between items makes the enumeration
    /// throw.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
            if (GetComponent<T>() is { } own) return own;
        foreach (var child in children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in children)
            foreach (var c in child.GetComponentsInChildren<T>(includeInactive)) yield return c;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Canvas/Bar").</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes the first child of that name and never backtracks: with two children "A",
            // "A/B" searches only the first. An empty path returns this object.
            node = node.children.FirstOrDefault(c => c.Name == part);
            if (node == null) return null;
        }
        return node;
    }

    public void SetActive(bool active)
    {
        if (ActiveSelf == active) return;
        var was = ActiveInHierarchy;
        ActiveSelf = active;
        // Under a hidden parent the effective state is false before and after, so only the flag
        // changes and no hooks run.
        if (Live && was != ActiveInHierarchy) Runtime.Current.OnActiveChanged(this, ActiveInHierarchy);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        // Read before relinking, because the world pose is computed through Parent. Scale is not
        // preserved.
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPosition)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Marks the object (and its children) for removal at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.MarkedForDestroy) return;
        obj.MarkedForDestroy = true;
        // Children are collected at the flush, so those attached until then go too.
        Runtime.Current.MarkForDestroy(obj);
    }

    /// <summary>Keeps the object's root alive when another scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.Root.KeepAcrossLoads = true;

    /// <summary>Creates a live copy of a template (or of any object tree).</summary>
    public static SceneObject Instantiate(IObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var o = template.Build();
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = rotation;
        // Parenting keeps the local pose, so position is relative to the parent. Both precede
        // registration so that Awake sees them and a parented object does not become a root.
        if (parent != null) o.SetParent(parent);
        Runtime.Current.RegisterTree(o);
        return o;
    }

    public static SceneObject Instantiate(IObjectTemplate template, SceneObject? parent = null)
    {
        var o = template.Build();
        if (parent != null) o.SetParent(parent);
        Runtime.Current.RegisterTree(o);
        return o;
    }

    public override string ToString() => Name;
}

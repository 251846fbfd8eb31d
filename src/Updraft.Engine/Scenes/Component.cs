using System.Collections;

namespace Updraft.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the hooks in the frame order:
/// Awake when created, OnEnable/OnDisable, Start before the first Update, Update, LateUpdate,
/// OnDestroy at the end of the frame in which it was destroyed.
/// </summary>
public abstract class Component
{
    SceneObject? sceneObject;
    bool enabled = true;
    internal bool Awoken, Started, EnabledCalled;
    public bool IsDestroyed { get; internal set; }

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>A disabled component gets no Start, Update or LateUpdate.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (sceneObject is { Live: true }) Runtime.Current.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && sceneObject is { } o && o.ActiveInHierarchy;

    /// <summary>True for a live component; false for none or one that was destroyed.</summary>
    public static bool Alive(Component? c) => c is { IsDestroyed: false };

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(TriggerVolume other) { }
    protected internal virtual void OnTriggerExit(TriggerVolume other) { }
    protected internal virtual void OnParticleTrigger() { }

    /// <summary>Starts a resumable routine on this component; it stops when the component goes.</summary>
    public Routine StartRoutine(IEnumerator steps) => Runtime.Current.Routines.Start(this, steps);
    public void StopRoutine(Routine routine) => routine.Stop();
    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public static void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        Runtime.Current.MarkForDestroy(c);
    }
}

/*
 * Update makes two passes each frame, first over the repeating entries in
 * updateableActionDictionary, then over the one-shot delayedActions. Add_Update returns an integer
 * key that Remove_Update takes back, while a delayed act has no key and leaves the list once it
 * has run or its required owner is gone. The static methods reach both collections through
 * Instance, which creates the hosting object when none is alive. Exceptions are caught per action
 * during the passes, so one failure does not stop the others.
 */
namespace QuilloSDK;

/// <summary>
/// Runs repeating owner-bound actions and one-shot delayed actions from one per-frame pass. Its
/// object, made on first use and kept across scene loads, also hosts other parts' long routines.
/// </summary>
public sealed class Centralizer : Component
{
    static Centralizer? _instance;
    /// <summary>
    /// The next key to hand out. It goes up by one per registration and removal does not lower it.
    /// </summary>
    public int actCount;
    public Dictionary<int, UpdateableAction> updateableActionDictionary = new();
    public List<int> trashList = new();
    public List<DelayedAct> delayedActions = new();
    /// <summary>
    /// Reused between frames so that copying the keys does not need a new list each time.
    /// </summary>
    readonly List<int> passKeys = new();

    public sealed class UpdateableAction
    {
        SceneObject? _go;
        public Component mono;
        public Action act;
        public float timeGap;
        public float lastTime;

        public UpdateableAction(Component mono, Action act, float timeGap, float lastTime)
        {
            this.mono = mono;
            this.act = act;
            this.timeGap = timeGap;
            this.lastTime = lastTime;
        }

        /// <summary>The owner's object, looked up once and again after it was destroyed.</summary>
        public SceneObject go
        {
            get
            {
                if (_go == null || _go.IsDestroyed) _go = mono.SceneObject;
                return _go;
            }
        }
    }

    public sealed class DelayedAct
    {
        public Action? act;
        /// <summary>
        /// The moment the act falls due on its chosen clock, not the time left: a delay of 2 added
        /// at 10 gives 12.
        /// </summary>
        public float time;
        public bool useRealTime;
        public bool needsMono;
        public Component? monoRef;

        public DelayedAct(Action? act, float delay, bool useRealTime, Component? monoRef, bool needsMono)
        {
            if (act == null) Log.Error("act is null!");
            this.act = act;
            this.useRealTime = useRealTime;
            this.needsMono = needsMono;
            this.monoRef = monoRef;
            time = Now(useRealTime) + delay;
        }
    }

    static float Now(bool useRealTime) => useRealTime ? Time.RealtimeSinceStartup : Time.GameTime;

    public static Centralizer Instance
    {
        get
        {
            if (Alive(_instance)) return _instance!;
            var go = SceneObject.Create("Centralization Manager");
            _instance = go.AddComponent<Centralizer>();
            return _instance;
        }
        set => _instance = value;
    }

    protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject);

    /// <summary>
    /// Returns the key for Remove_Update, or -1 when the owner is not alive or the action is null.
    /// </summary>
    public static int Add_Update(Component? mono, Action? act, float timeGap, float initialGap)
    {
        if (!Alive(mono))
        {
            Log.Error("Tried to add null mono behaviour on unified update manager!");
            return -1;
        }
        if (act == null)
        {
            Log.Error("Tried to add null action on unified update manager!");
            return -1;
        }
        var self = Instance;
        var key = self.actCount;
        var now = Time.GameTime;
        float lastTime;
        // Backdates the last run so the first one comes after initialGap: at time 10 with a gap of
        // 5 and an initial gap of 2, lastTime is 7 and the action is due at 12.
        if (initialGap > 0) lastTime = now - timeGap + initialGap;
        else
        {
            lastTime = now;
            act();
        }
        self.updateableActionDictionary[key] = new UpdateableAction(mono!, act, timeGap, lastTime);
        self.actCount++;
        return key;
    }

    public static bool Remove_Update(int key) => Instance.updateableActionDictionary.Remove(key);

    /// <summary>
    /// The owner is checked when the pass reaches the act, not here, so an act whose owner is null
    /// or destroyed is dropped without running.
    /// </summary>
    public static void Add_DelayedMonoAct(Component? mono, Action? act, float delay, bool useRealTime = false)
    {
        if (act == null)
        {
            Log.Error("Tried to add null action on delayed act manager!");
            return;
        }
        Instance.delayedActions.Add(new DelayedAct(act, delay, useRealTime, mono, needsMono: true));
    }

    public static void Add_DelayedAct(Action? act, float delay, bool useRealTime = false)
    {
        if (act == null)
        {
            Log.Error("Tried to add null action on delayed act manager!");
            return;
        }
        Instance.delayedActions.Add(new DelayedAct(act, delay, useRealTime, null, needsMono: false));
    }

    protected override void Update()
    {
        Update_UpdatableActions();
        // Running this second lets a zero-delay act queued by a repeating action run in the same
        // frame.
        Update_DelayedActions();
    }

    void Update_UpdatableActions()
    {
        if (trashList.Count > 0) trashList.Clear();
        // Walk a copy of the keys so an action may register or remove actions safely.
        passKeys.Clear();
        passKeys.AddRange(updateableActionDictionary.Keys);
        foreach (var key in passKeys)
        {
            // An action earlier in this pass may have removed the entry. One added during the pass
            // is not among the copied keys and waits for the next frame.
            if (!updateableActionDictionary.TryGetValue(key, out var entry)) continue;
            if (!Alive(entry.mono))
            {
                trashList.Add(key);
                continue;
            }
            // A disabled or inactive owner only pauses its action. lastTime stays put, so an
            // overdue action runs on the first pass after the owner is back.
            if (!entry.mono.Enabled) continue;
            if (!entry.go.ActiveInHierarchy) continue;
            if (Time.GameTime < entry.lastTime + entry.timeGap) continue;
            // Counts from the actual run, not the due time, so missed runs are not made up: with a
            // gap of 1, an action due at 5 but run at 5.3 is next due at 6.3.
            entry.lastTime = Time.GameTime;
            try { entry.act(); }
            catch (Exception e)
            {
                Log.Error(e.Message);
                // A repeating action that throws is unregistered, so it does not fail again every
                // frame.
                trashList.Add(key);
            }
        }
        foreach (var key in trashList) updateableActionDictionary.Remove(key);
    }

    void Update_DelayedActions()
    {
        // Fixed before the loop, so acts that a running act appends wait until the next frame.
        var n = delayedActions.Count;
        var removed = 0;
        for (var i = 0; i < n; i++)
        {
            // Each removal shifts later entries down by one. After the first of three is removed,
            // i = 1 reads index 0, where the second now sits.
            var entry = delayedActions[i - removed];
            var now = Now(entry.useRealTime);
            if (entry.needsMono && !Alive(entry.monoRef))
            {
                delayedActions.RemoveAt(i - removed);
                removed++;
                continue;
            }
            if (now < entry.time || entry.act == null) continue;
            try { entry.act(); }
            catch (Exception e) { Log.Error(e.StackTrace ?? e.Message); }
            // Reached after an exception too, so a failed act is not retried.
            delayedActions.RemoveAt(i - removed);
            removed++;
        }
    }

    [ResetOnBoot]
    static void Reset() => _instance = null;
}

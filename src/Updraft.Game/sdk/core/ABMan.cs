using Updraft.Services;

namespace QuilloSDK;

/// <summary>
/// The A/B settings module: builds the settings table from the authored entries and the remote
/// values when it starts, answers typed value queries, and opens the test panel on F3 for testers.
/// </summary>
public sealed class ABMan : Component, IQuilloInitiatable, IValidatedContent
{
    public const string ColorCode = "22AA22";
    public LogLevel loglevel = LogLevel.Important;
    public bool IsReady { get; set; }
    public static ABMan? Instance { get; private set; }
    Dictionary<ABtype, HardAB>? _allSettings;
    public Template? testPanelTemplate;
    public bool enableABTestPanel;
    public List<ABKeep> AB_entries = new();
    TestABController? testPanel;

    /// <summary>
    /// Where remote values come from: the ad-mediation SDK's remote-variable service, unless the studio
    /// hands out this install's values (then it alone does, so its experiment is not pre-empted).
    /// </summary>
    public static Func<string, string>? remoteValues;

    static string RemoteValue(string title) => remoteValues?.Invoke(title) ?? ServiceRegistry.AdMediation.GetVariableString(title, "");

    public string LogColorCode => ColorCode;

    public Dictionary<ABtype, HardAB> allSettings
    {
        get
        {
            // Init assigns the field before filling it, so this runs the build only on the first
            // read.
            if (_allSettings == null) Init();
            return _allSettings!;
        }
    }

    public void InitializeSuperEarly(bool hasConsent, Action<IQuilloInitiatable> onModuleReadyToUse)
    {
        // Build the table now, so value queries find it once the game runs.
        _ = allSettings;
        // Quillo's callback strikes this module off its pending list during this call, before
        // IsReady turns true.
        onModuleReadyToUse?.Invoke(this);
        IsReady = true;
    }

    /// <summary>
    /// Has to run before Init, which copies loglevel into HardAB.ActiveLogLevel; Quillo calls it
    /// ahead of InitializeSuperEarly.
    /// </summary>
    public void ForceDisableLogs() => loglevel = LogLevel.None;

    public void Init()
    {
        Instance = this;
        HardAB.logColorCode = ColorCode;
        HardAB.ActiveLogLevel = loglevel;
        _allSettings = new Dictionary<ABtype, HardAB>();
        var ios = AppSettings.Current.platform == Platform.IOS;
        foreach (var entry in AB_entries)
        {
            if (ios ? entry.disable_iOS : entry.disable_Android) continue;
            var ab = new HardAB(entry.ab_type, entry.title, entry.editorDefaultValue, entry.isVolatile);
            entry.hardAB = ab;
            _allSettings[entry.ab_type] = ab;
            ab.Assign_IfUnassigned(RemoteValue(entry.title));
        }
    }

    /// <summary>A fresh remote answer during the run: each setting takes it as at start (the first value sticks unless volatile).</summary>
    public void TakeRemoteValues()
    {
        foreach (var entry in AB_entries)
        {
            if (entry.hardAB is not { } ab) continue;
            var value = RemoteValue(entry.title);
            if (value != ab.data.value) ab.Assign_IfUnassigned(value);
        }
    }

    public static HardAB? GetABAccess(ABtype type) =>
        Alive(Instance) && Instance!.allSettings.TryGetValue(type, out var ab) ? ab : null;

    // A query without the module, or for a setting left out of this platform, answers the kind's zero.
    public static string GetValue_String(ABtype type)
    {
        var value = "";
        Access(type)?.GetValue(out value);
        return value;
    }

    public static bool GetValue_Bool(ABtype type)
    {
        var value = false;
        Access(type)?.GetValue(out value);
        return value;
    }

    public static int GetValue_Int(ABtype type)
    {
        // Stays 0 when Access gives null. Otherwise "12" yields 12, "abc" logs an error and yields
        // 0, and an empty text yields 0 and is saved as "0".
        var value = 0;
        Access(type)?.GetValue(out value);
        return value;
    }

    public static float GetValue_Float(ABtype type)
    {
        float value = 0;
        Access(type)?.GetValue_float(out value);
        return value;
    }

    static HardAB? Access(ABtype type)
    {
        if (!Alive(Instance)) Log.Error("AB testing instance not found");
        return GetABAccess(type);
    }

    protected override void Update()
    {
        if (enableABTestPanel && Input.KeyPressed(Key.F3)) ToggleTestPanel();
    }

    /// <summary>Opens the test panel afresh with the current values, or closes it without applying.</summary>
    public void ToggleTestPanel()
    {
        // Read before the panel is destroyed. Applying only hides the root, so an applied panel
        // counts as closed and the next key press opens a new one.
        var open = testPanel != null && Alive(testPanel) && testPanel.root is { ActiveSelf: true };
        if (testPanel != null) SceneObject.Destroy(testPanel.SceneObject);
        testPanel = null;
        if (open || testPanelTemplate == null) return;
        var panel = SceneObject.Instantiate(testPanelTemplate, SceneObject);
        testPanel = panel.GetComponent<TestABController>();
        testPanel?.Init(OnTestApplied, AB_entries.Where(e => e.hardAB != null).ToList());
    }

    public TestABController? TestPanel => testPanel;

    void OnTestApplied()
    {
        if (loglevel >= LogLevel.Important) StringDebug.Log("A/B test values applied", ColorCode);
        ABValues.Apply();
    }

    public void Validate(ContentReport report)
    {
        var seen = new HashSet<ABtype>();
        foreach (var entry in AB_entries)
        {
            // The title serves as both the remote variable name and the storage key, so an entry
            // needs one.
            if (string.IsNullOrEmpty(entry.title)) report.Problem(nameof(AB_entries), "an entry has no title");
            if (!seen.Add(entry.ab_type)) report.Problem(nameof(AB_entries), $"two entries share the type {entry.ab_type}");
        }
    }

    [ResetOnBoot]
    static void Reset()
    {
        Instance = null;
        remoteValues = null;
    }
}

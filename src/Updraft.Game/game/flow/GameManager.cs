using System.Collections;
using QuilloSDK;

namespace Updraft.Game;

/// <summary>
/// The one game-wide controller: owns the level number and the coin balance, waits for the SDK and
/// loads the scene of the current level. Survives every scene load.
/// </summary>
public sealed class GameManager : Component, IValidatedContent
{
    public static GameManager? Instance { get; private set; }

    public int targetFPS = -1;
    public int numberOfLevels;
    public int nonLevelScenes;
    public const string LEVEL = "level";
    public const string COIN_PrefKey = "coin";
    public int startingCoin;
    int _coinAmount;
    public bool enableTestParameters;
    public bool showFPS;
    public bool customLevel;
    public int currentLevel;
    public bool lockLevel;

    public int coinAmount
    {
        get => _coinAmount;
        set => _coinAmount = value;
    }

    public int CurrentLevel => currentLevel;
    public int NumberOfLevels => numberOfLevels;

    /// <summary>Build index of the current level's scene; level scenes repeat in order after the last one.</summary>
    public int SceneToLoad => nonLevelScenes + (currentLevel - 1) % numberOfLevels;

    protected override void Awake()
    {
        // A second manager (in a later scene) only removes itself: the first keeps its state and its start.
        if (Instance != null && Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        coinAmount = Prefs.HasKey(COIN_PrefKey) ? Prefs.GetInt(COIN_PrefKey) : startingCoin;
        if (!customLevel) currentLevel = GetCurrentLevel();
        Time.TargetFrameRate = targetFPS;
    }

    protected override void Start()
    {
        if (Instance == this) StartRoutine(StartGame());
    }

    IEnumerator StartGame()
    {
        while (!Quillo.IsReady) yield return null;
        Log.Info("Game Started");
        MyEventManager.LogGameStart();
        MyEventManager.HideDebugger();
        MyEventManager.InitializeByteBrew();
        SceneManager.Load(SceneToLoad);
    }

    /// <summary>The stored level; one that is not a level (below 1, or not a whole number) counts as 1.</summary>
    public int GetCurrentLevel()
    {
        if (!Prefs.HasKey(LEVEL)) return 1;
        if (Prefs.Store.Read(LEVEL) is { kind: PrefKind.Int, value: int level } && level >= 1) return level;
        Log.Warning($"The stored level ({Describe(Prefs.Store.Read(LEVEL))}) is not a level number; playing level 1");
        return 1;
    }

    static string Describe((PrefKind kind, object value)? entry) => entry is { } e
        ? $"{e.kind.ToString().ToLowerInvariant()} {System.Convert.ToString(e.value, System.Globalization.CultureInfo.InvariantCulture)}"
        : "unreadable";

    public void IncreaseLevel()
    {
        if (customLevel && lockLevel) return;
        // The count stops at the largest level an int holds instead of wrapping to a negative one.
        if (currentLevel == int.MaxValue) return;
        currentLevel++;
        StoreLevel(currentLevel - 1);
    }

    public void DecreaseLevel()
    {
        if (customLevel && lockLevel) return;
        if (currentLevel <= 1) return;
        currentLevel--;
        StoreLevel(currentLevel + 1);
    }

    /// <summary>
    /// Play only moves the stored level on: a raise keeps a higher level another copy of the game stored
    /// meanwhile, and taking back a completion lowers only the level this copy stored. A designer's authored
    /// level is stored as it is.
    /// </summary>
    void StoreLevel(int before)
    {
        if (customLevel) Prefs.SetInt(LEVEL, currentLevel);
        else if (currentLevel > before) Prefs.RaiseInt(LEVEL, currentLevel);
        else Prefs.LowerInt(LEVEL, before, currentLevel);
    }

    public void AddCoin(int addition)
    {
        coinAmount += addition;
        Prefs.SetInt(COIN_PrefKey, coinAmount);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Validate(ContentReport report)
    {
        if (numberOfLevels < 1) report.Problem(nameof(numberOfLevels), "must be at least 1");
        if (nonLevelScenes < 0) report.Problem(nameof(nonLevelScenes), "must not be negative");
        if (numberOfLevels >= 1 && nonLevelScenes >= 0 && (long)nonLevelScenes + numberOfLevels > report.BuildSceneCount)
            report.Problem(nameof(numberOfLevels), $"the build lists {report.BuildSceneCount} scenes, fewer than {nonLevelScenes} non-level scenes and {numberOfLevels} levels");
        // The start waits for the SDK, whose object tree is this resource: without it no level ever loads.
        if (report.Resource("QuilloSDK")?.Build().GetComponent<Quillo>() == null)
            report.Problem("QuilloSDK", "the game needs the resource \"QuilloSDK\" (resources/QuilloSDK.json) with a Quillo on its root");
        if (customLevel && currentLevel < 1) report.Problem(nameof(currentLevel), "must be at least 1 when customLevel is set");
    }

    [ResetOnBoot]
    static void Reset() => Instance = null;
}

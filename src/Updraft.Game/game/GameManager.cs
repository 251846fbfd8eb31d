/*
 * Awake restores the saved level and coins from Prefs before Start runs the StartGame routine,
 * which polls the SDK once a frame and then loads SceneToLoad. LevelManager raises the level on
 * completion, lowers it again when a completed level is restarted, and loads SceneToLoad after
 * either.
 */
using System.Collections;
using QuilloSDK;
using Updraft.Engine;

namespace Updraft.Game;

/// <summary>
/// The one game-wide controller: owns the level number and the coin balance, waits for the SDK and
/// loads the scene of the current level. Survives every scene load.
/// </summary>
public sealed class GameManager : Component, IValidatedContent
{
    public static GameManager? Instance { get; private set; }

    public int targetFPS = -1;
    /// <summary>
    /// Divisor of the wrap in SceneToLoad: with 10 levels and 1 non-level scene, level 11 gives 1 +
    /// 10 % 10 = 1, the first level's scene again.
    /// </summary>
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

    /// <summary>
    /// Setting this changes memory only; AddCoin also saves the balance.
    /// </summary>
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
        if (Instance == null)
        {
            Instance = this;
            SceneObject.DontDestroyOnLoad(SceneObject);
        }
        else SceneObject.Destroy(SceneObject);
        coinAmount = Prefs.HasKey(COIN_PrefKey) ? Prefs.GetInt(COIN_PrefKey) : startingCoin;
        // With customLevel set, the authored currentLevel stands and the saved one is not read.
        if (!customLevel) currentLevel = GetCurrentLevel();
        Time.TargetFrameRate = targetFPS;
    }

    protected override void Start() => StartRoutine(StartGame());

    IEnumerator StartGame()
    {
        while (!Quillo.IsReady) yield return null;
        Log.Info("Game Started");
        MyEventManager.LogGameStart();
        MyEventManager.HideDebugger();
        MyEventManager.InitializeByteBrew();
        SceneManager.Load(SceneToLoad);
    }

    /// <summary>
    /// Levels count from 1, so a player with nothing saved starts there.
    /// </summary>
    public int GetCurrentLevel() => Prefs.HasKey(LEVEL) ? Prefs.GetInt(LEVEL) : 1;

    public void IncreaseLevel()
    {
        // Both flags are needed to hold the level; customLevel alone still advances and saves it.
        if (customLevel && lockLevel) return;
        currentLevel++;
        Prefs.SetInt(LEVEL, currentLevel);
    }

    public void DecreaseLevel()
    {
        if (customLevel && lockLevel) return;
        currentLevel--;
        Prefs.SetInt(LEVEL, currentLevel);
    }

    public void AddCoin(int addition)
    {
        coinAmount += addition;
        Prefs.SetInt(COIN_PrefKey, coinAmount);
    }

    protected override void OnDestroy()
    {
        // A destroyed duplicate must not clear the reference to the surviving instance.
        if (Instance == this) Instance = null;
    }

    public void Validate(ContentReport report)
    {
        if (numberOfLevels < 1) report.Problem(nameof(numberOfLevels), "must be at least 1");
        if (nonLevelScenes < 0) report.Problem(nameof(nonLevelScenes), "must not be negative");
    }

    [ResetOnBoot]
    static void Reset() => Instance = null;
}

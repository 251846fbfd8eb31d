using System.Numerics;
using Updraft.Engine.Cameras;
using Updraft.Engine.Conversion;
using Updraft.Engine.Entities;
using Updraft.Engine.Particles;
using Updraft.Engine.Physics;
using Updraft.Engine.Tweening;
using Updraft.Game.BallWorld;
using static Updraft.Game.MyUtils;
using Random = Updraft.Engine.Core.Random;

namespace Updraft.Game;

/// <summary>
/// Runs one level: its tunables, the balls as entities, the capacity, the cameras, the closing
/// sequence into the pit, completion, restart and the next level.
/// </summary>
public sealed partial class LevelManager : Component, IValidatedContent
{
    public static LevelManager? Instance { get; private set; }
    static EntityManager? entityManager;

    /// <summary>The entity store of the default world, taken when the level controller is created.</summary>
    public static EntityManager EntityManager => entityManager ?? Engine.Entities.World.Default!.EntityManager;

    public UIManager? uiManager;
    public PitMultiplier? pitMultiplier;
    public VirtualCamera? followCam;
    [Bounds(0.5, 2)] public float followCamZoomOutFactor = 1.1f;
    public float minVelocityThreshold;
    bool _gamePlayStarted;
    public ConversionStore? blob;
    bool _levelEnd;
    public Fan? fan;
    public MinMaxFloat[] spawnRange = [];
    public int unitsToSpawn;
    public Template? ballTemplate;
    public Material objectMaterial = new();
    public MinMaxFloat objectScaleRange = new(1, 1);
    public ColorPalette? colorPalette;
    public MinMaxFloat forceRange = new(0, 0);
    public int startingCapacity;
    public float capacityChangeFactor;
    public Transform? pit;
    public float launchAngle;
    public float ballLaunchInterval;
    public VirtualCamera? pitCam;
    public float pitCamTransitionDuration;
    public ParticleEffect? ballSpawnPS;
    public float ballSpawnPS_StartDelay;
    public float ballClusterPauseTimeFactor;
    public event Action? OnGameplayStart;

    public bool gamePlayStarted => _gamePlayStarted;
    public bool levelEnd => _levelEnd;
    bool levelRaised;

    // The closing sequence's steps, made with the level so that running them allocates nothing.
    Action ballPitSequence = null!, startPour = null!, endPour = null!, levelComplete = null!;
    SystemBase[] closingSystems = [];
    int launchedBalls;
    // What the level's completion reports: when play began (game time), and the highest pit zone lit.
    float playStartedAt;
    int reachedMultiplier;

    /// <summary>Seconds of game time from the first touch to now.</summary>
    public float PlaySeconds => _gamePlayStarted ? Time.GameTime - playStartedAt : 0;
    /// <summary>The balls shot into the pit.</summary>
    public int BallsLaunched => launchedBalls;
    public int ReachedMultiplier => reachedMultiplier;
    // The balls in launch order; grown as balls are spawned, so that the launch itself takes no memory.
    Entity[] launchOrder = [];
    // The most balls the level was reckoned to reach, room for which is made ahead.
    int ballPeak;
    // The balls on the fan in store order, for a gate or the container to remove or drop some; grown with the other.
    Entity[] ballsOnFan = [];

    protected override void Awake()
    {
        Instance = this;
        entityManager = Engine.Entities.World.Default!.EntityManager;
        ballPitSequence = BallPitSequence;
        startPour = StartPour;
        endPour = EndPour;
        levelComplete = LevelComplete;
        if (GameManager.Instance is { enableTestParameters: false }) uiManager?.DisableTestUI();
    }

    protected override void Start()
    {
        MyEventManager.LogLevelStarted(GameManager.Instance!.CurrentLevel);
        PrepareClosing();
    }

    // The ball template converted once per level and kept (a prefab: no system sees it), with its colours: a gate
    // then spawns from them instead of converting the template and making materials on its frame.
    Entity ballPrototype = Entity.Null;
    Vector4[] ballColors = [];

    Entity BallPrototype()
    {
        if (ballPrototype != Entity.Null && EntityManager.Exists(ballPrototype)) return ballPrototype;
        blob ??= new ConversionStore();
        ballPrototype = GameObjectConversion.ConvertHierarchy(ballTemplate!, Engine.Entities.World.Default!, blob);
        return ballPrototype;
    }

    Vector4[] BallColors()
    {
        if (ballColors.Length > 0 || colorPalette!.colors.Count == 0) return ballColors;
        ballColors = new Vector4[colorPalette.colors.Count];
        for (var i = 0; i < ballColors.Length; i++)
        {
            var m = new Material(objectMaterial);
            m.SetColor("_Color", colorPalette.colors[i]);
            ballColors[i] = m.color.ToVector4();
        }
        return ballColors;
    }

    protected override void OnDestroy()
    {
        ReleaseBlob();
        if (Instance == this) Instance = null;
    }

    void ReleaseBlob()
    {
        blob?.Dispose();
        blob = null;
    }

    public void StartGameplay()
    {
        SpawnBalls(unitsToSpawn);
        playStartedAt = Time.GameTime;
        _gamePlayStarted = true;
        CapacityEvaluation();
        OnGameplayStart?.Invoke();
    }

    public void SpawnBalls(int number)
    {
        var em = EntityManager;
        var prototype = BallPrototype();
        var colors = BallColors();
        for (var i = 0; i < number; i++)
        {
            var e = em.Instantiate(prototype);
            var spawn = fan!.spawnPoint!.Position;
            em.SetComponent(e, new Translation
            {
                Value = spawn + new Vector3(spawnRange[0].GetRandomInRange(), spawnRange[1].GetRandomInRange(), spawnRange[2].GetRandomInRange()),
            });
            // The spread is in degrees but read as radians: any orientation will do for a ball.
            float a = Random.Range(-180f, 180f), b = Random.Range(-180f, 180f), c = Random.Range(-180f, 180f);
            em.SetComponent(e, new Rotation { Value = MathUtil.FromEulerRadians(a, b, c) });
            var mesh = em.GetComponent<RenderMesh>(e);
            mesh.Color = colors[Random.Range(0, colors.Length)];
            em.SetComponent(e, mesh);
            var s = objectScaleRange.GetRandomInRange();
            em.AddComponent(e, new NonUniformScale { Value = new Vector3(s) });
            var mass = em.GetComponent<PhysicsMass>(e);
            em.AddComponent(e, new BallData { inverseMass = mass.InverseMass, launched = false, startingScale = new Vector3(s) });
            em.AddComponent(e, new BallOnFanData());
        }
        // Room was made at load for what the level can reach; a gate past that (four containers' worth) makes room
        // for as many again on its frame.
        var onFan = fan!.GetNumberOfBallsOnFan();
        if (onFan > ballPeak) ReserveForBalls(ballPeak = 2 * onFan);
        GameSounds.BallsSpawned(number);
        CapacityEvaluation();
    }

    public void DestroyBalls(int number)
    {
        if (number >= 1)
        {
            var em = EntityManager;
            var n = fan!.CopyBallsOnFan(ref ballsOnFan);
            for (var i = 0; i < number && i < n; i++) em.DestroyEntity(ballsOnFan[i]);
        }
        CapacityEvaluation();
    }

    public void CapacityEvaluation()
    {
        var count = fan!.GetNumberOfBallsOnFan();
        var capacity = fan.currentCapacity;
        if (capacity < count)
        {
            DeactivateBallColliders(count - capacity);
            count = capacity;
        }
        uiManager?.UpdateUI(capacity, count);
    }

    /// <summary>Seconds a ball dropped from the container lives on.</summary>
    const float DroppedBallLife = 3f;

    /// <summary>The downward speed a dropped ball starts falling with: well above the speed below which the flow kicks a ball.</summary>
    float DropSpeed() => MathF.Max(2f, 1.5f * minVelocityThreshold);

    public void DeactivateBallColliders(int number)
    {
        var em = EntityManager;
        var n = fan!.CopyBallsOnFan(ref ballsOnFan);
        for (var i = 0; i < number && i < n; i++)
        {
            var e = ballsOnFan[i];
            em.RemoveComponent<BallOnFanData>(e);
            em.RemoveComponent<PhysicsCollider>(e);
            em.AddComponent(e, new DestructibleData { lifeTime = DroppedBallLife });
            // It falls from here on: a ball left slow would be kicked by the fan's flow and, with nothing to hold
            // it, fly up out of the glass before it vanishes. Falling, gravity only speeds it up, so it stays fast.
            if (em.HasComponent<PhysicsVelocity>(e))
            {
                var velocity = em.GetComponent<PhysicsVelocity>(e);
                velocity.Linear = new Vector3(0, -DropSpeed(), 0);
                em.SetComponent(e, velocity);
            }
        }
        GameSounds.BallsDropped(Math.Min(number, n));
    }

    public void ChangeCameraZoom(bool zoomOut)
    {
        if (followCam == null) return;
        var from = followCam.fieldOfView;
        var to = zoomOut ? from * followCamZoomOutFactor : from / followCamZoomOutFactor;
        followCam.fieldOfView = to;
        Tween.Value(followCam.SceneObject, from, to, 1f, ZoomSetter(followCam));
    }

    // The zoom tween's setter, made once per follow camera rather than on every pickup.
    Action<float>? zoomSetter;
    VirtualCamera? zoomSetterCam;

    Action<float> ZoomSetter(VirtualCamera cam)
    {
        if (zoomSetter == null || zoomSetterCam != cam)
        {
            zoomSetterCam = cam;
            zoomSetter = SetterOf(cam);
        }
        return zoomSetter;
    }

    // Apart from ZoomSetter: a lambda there would make its closure on every call, even when the kept setter is used.
    static Action<float> SetterOf(VirtualCamera cam) => v => cam.fieldOfView = v;

    public void StartFillingBallPit()
    {
        if (pitCam != null) pitCam.priority = 1000;
        Tween.DelayedCall(null, pitCamTransitionDuration, ballPitSequence);
    }

    public void BallPitSequence()
    {
        if (closingSystems.Length == 0) PrepareClosing();
        foreach (var system in closingSystems) system.Enabled = true;
        var n = launchedBalls = fan!.CopyBallsOnFan(ref launchOrder);
        var em = EntityManager;
        for (var i = 0; i < n; i++)
            new LaunchInitJob { ball = launchOrder[i], entityManager = em, launchInterval = ballLaunchInterval, scaleUpDuration = 1f, index = i }.Execute();
        GameSounds.Launch();
        Tween.DelayedCall(null, ballSpawnPS_StartDelay, startPour);
    }

    void StartPour()
    {
        ballSpawnPS?.Play();
        Tween.DelayedCall(null, ballClusterPauseTimeFactor * launchedBalls, endPour);
    }

    void EndPour()
    {
        ballSpawnPS?.Pause();
        Tween.DelayedCall(null, 1f, levelComplete);
    }

    public void RegisterMultiplier(int multiplier)
    {
        reachedMultiplier = Math.Max(reachedMultiplier, multiplier);
        GameSounds.Zone(multiplier);
        uiManager?.DisplayMultiplier(multiplier);
        pitMultiplier?.VisualizeMultiplier(multiplier);
    }

    public void LevelComplete()
    {
        MyEventManager.LogLevelComplete(GameManager.Instance!.CurrentLevel);
        _levelEnd = true;
        GameSounds.Complete();
        var played = GameManager.Instance.CurrentLevel;
        GameManager.Instance.IncreaseLevel();
        // At the largest level there is no next one: the number stays, and a restart must not lower it.
        levelRaised = GameManager.Instance.CurrentLevel != played;
        // The level's records and stored level go to the file and its log is folded back, off the frame.
        Prefs.Save();
        uiManager?.ShowLevelCompleteUI();
    }

    public void GotoNextLevel()
    {
        Tween.CancelAll();
        EntityManager.DestroyAllEntities();
        SceneManager.Load(GameManager.Instance!.SceneToLoad);
    }

    public void LevelRestart()
    {
        ReleaseBlob();
        if (levelEnd && levelRaised) GameManager.Instance!.DecreaseLevel();
        Tween.CancelAll();
        EntityManager.DestroyAllEntities();
        SceneManager.Load(GameManager.Instance!.SceneToLoad);
    }

    public void LevelFailed() { }

    public void Validate(ContentReport report)
    {
        if (spawnRange.Length != 3) report.Problem(nameof(spawnRange), "needs three ranges (x, y, z)");
        if (fan == null) report.Problem(nameof(fan), "the level needs its fan");
        if (uiManager == null) report.Problem(nameof(uiManager), "the level needs its HUD");
        if (followCam == null) report.Problem(nameof(followCam), "the level needs its follow camera");
        if (pitCam == null) report.Problem(nameof(pitCam), "the level needs its pit camera");
        if (ballTemplate == null) report.Problem(nameof(ballTemplate), "the level needs the ball template");
        if (colorPalette == null) report.Problem(nameof(colorPalette), "the level needs a colour palette");
        if (pit == null) report.Problem(nameof(pit), "the level needs the pit");
        if (ballSpawnPS == null) report.Problem(nameof(ballSpawnPS), "the level needs the pit's pouring effect");
        if (followCam != null && followCam.priority >= 1000) report.Problem("followCam.priority", "must be below 1000 so the pit camera can take over");
        if (unitsToSpawn is < 0 or > MaxBalls) report.Problem(nameof(unitsToSpawn), $"must lie in [0, {MaxBalls}]");
        if (startingCapacity is < 1 or > MaxBalls) report.Problem(nameof(startingCapacity), $"must lie in [1, {MaxBalls}]");
        if (capacityChangeFactor is < 0f or > 10f) report.Problem(nameof(capacityChangeFactor), "must lie in [0, 10]");
        foreach (var (name, seconds) in new[] { (nameof(ballLaunchInterval), ballLaunchInterval), (nameof(pitCamTransitionDuration), pitCamTransitionDuration),
                     (nameof(ballSpawnPS_StartDelay), ballSpawnPS_StartDelay), (nameof(ballClusterPauseTimeFactor), ballClusterPauseTimeFactor) })
            if (seconds is < 0f or > MaxDelaySeconds) report.Problem(name, $"must lie in [0, {MaxDelaySeconds}] seconds");
        if (ballTemplate != null) ValidateBall(ballTemplate, report);
    }

    /// <summary>More balls than this is a typo, not a level: each one is a body in the physics world.</summary>
    public const int MaxBalls = 10_000;
    public const float MaxDelaySeconds = 60f;

    /// <summary>A ball is drawn, and is a dynamic sphere the fan's air can carry.</summary>
    static void ValidateBall(Template template, ContentReport report)
    {
        var ball = template.Build();
        const string asBall = "the levels' ball (LevelManager.ballTemplate)";
        if (ball.GetComponent<MeshRenderer>() == null) report.ProblemIn(template, ball, "components", $"{asBall} needs a MeshRenderer");
        if (ball.GetComponent<PhysicsBodyAuthoring>() is not { motionType: BodyMotionType.Dynamic })
            report.ProblemIn(template, ball, "components", $"{asBall} needs a dynamic PhysicsBodyAuthoring");
        if (ball.GetComponent<PhysicsShapeAuthoring>() is not { shapeType: ShapeType.Sphere })
            report.ProblemIn(template, ball, "components", $"{asBall} needs a sphere PhysicsShapeAuthoring");
    }

    [ResetOnBoot]
    static void Reset()
    {
        Instance = null;
        entityManager = null;
    }
}

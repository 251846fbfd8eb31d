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
public sealed class LevelManager : Component, IValidatedContent
{
    public static LevelManager? Instance { get; private set; }
    static EntityManager? entityManager;

    /// <summary>The entity store of the default world, taken when the level controller is created.</summary>
    public static EntityManager EntityManager => entityManager ?? Engine.Entities.World.Default!.EntityManager;

    public UIManager? uiManager;
    public PitMultiplier? pitMultiplier;
    public VirtualCamera? followCam;
    public float followCamZoomOutFactor = 1.1f;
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

    // The closing sequence's steps, made with the level so that running them allocates nothing.
    Action ballPitSequence = null!, startPour = null!, endPour = null!, levelComplete = null!;
    SystemBase[] closingSystems = [];
    int launchedBalls;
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

    /// <summary>
    /// Sets up at load what the closing sequence needs, so that none of it is made in the middle of play: the
    /// pit's systems (off until the launch; once on, they stay on) in their place in the update order, and the
    /// entity kinds a ball passes through when it is launched or dropped.
    /// </summary>
    void PrepareClosing()
    {
        var world = Engine.Entities.World.Default!;
        closingSystems = [ClosingSystem<LaunchSystem>(world), ClosingSystem<ColliderModificaitonSystem>(world), ClosingSystem<DestructionTriggerSystem>(world)];
        _ = world.SimulationGroup.Systems;
        if (ballTemplate == null) return;
        var (peak, largestCapacity) = ReachOfLevel();
        var balls = ballPeak = Math.Max(peak, startingCapacity);
        // The counter shows the container's capacity too.
        Engine.UI.NumberText.Reserve(largestCapacity);
        RehearseBall(balls);
        PrepareRide(world);
        foreach (var system in closingSystems)
        {
            system.RefreshQueries();
            if (system.Enabled) continue;
            // One update with nothing to do yet makes the job runners its first real update would.
            system.Enabled = true;
            system.Update();
            system.Enabled = false;
        }
        ReserveForBalls(balls);
    }

    /// <summary>
    /// The most balls this level can have at once and the largest its container grows to (see <see cref="BallReach"/>),
    /// from its gates and pickups in track order.
    /// </summary>
    (int Balls, int LargestCapacity) ReachOfLevel()
    {
        var path = fan?.pathFollower?.pathCreator?.path;
        float Along(Component c) => path?.GetClosestDistanceAlongPath(c.Transform.Position) ?? 0f;
        var runtime = Engine.Scenes.Runtime.Current;
        var steps = new List<BallReach.Step>();
        foreach (var gate in runtime.FindAll<GatePickup>())
            // A pair counts once, at its first gate.
            if (gate.otherGateOfPair is not { } other || string.CompareOrdinal(gate.SceneObject.Name, other.SceneObject.Name) <= 0)
                steps.Add(new BallReach.Step(Along(gate), gate.gateOperation, gate.otherGateOfPair?.gateOperation));
        foreach (var pickup in runtime.FindAll<FanPickup>())
            steps.Add(new BallReach.Step(Along(pickup), null, null, pickup.ballDelta, Enlarges: true));
        // Without a track every step is at 0: each drop then counts beside every later step.
        var dropReach = path == null ? float.PositiveInfinity : DroppedBallLife * (fan!.pathFollower!.speed);
        return BallReach.Reach(unitsToSpawn, startingCapacity, capacityChangeFactor, dropReach, steps.OrderBy(s => s.At));
    }

    /// <summary>
    /// Room for <paramref name="balls"/> in the launch order and the counter's texts (the launch counts down
    /// through every number), made when balls are spawned rather than when they fly.
    /// </summary>
    void ReserveForBalls(int balls)
    {
        if (launchOrder.Length < balls) launchOrder = new Entity[balls];
        if (ballsOnFan.Length < balls) ballsOnFan = new Entity[balls];
        Engine.UI.NumberText.Reserve(balls);
        // The launch moves every ball to a new kind at once, and the pit may destroy many in one frame.
        EntityCommandBuffer.Reserve(balls);
        // Before the first tap the rehearsal has made this room, shaped like a ball on the fan.
        if (fan != null && fan.CopyBallsOnFan(ref launchOrder) > 0) EntityManager.ReserveChunks(launchOrder[0], balls);
        // Before the first tap the level's own bodies (fan, track) may not be made yet: room for them too.
        var bodies = _gamePlayStarted ? balls : balls + EntityManager.EntityCount;
        Engine.Entities.World.Default!.GetExistingSystem<BuildPhysicsWorld>()?.PhysicsWorld.Reserve(bodies);
    }

    /// <summary>
    /// What the ride's first tap, gates and pickups would otherwise make on their frames: the balls' colours, the
    /// systems that wait for the tap brought up to date with the ball's kinds (the flow's job runner made by one
    /// update with no balls yet), and the zoom's setter.
    /// </summary>
    void PrepareRide(Engine.Entities.World world)
    {
        if (colorPalette != null) BallColors();
        foreach (var system in world.SimulationGroup.Systems) system.RefreshQueries();
        if (world.GetExistingSystem<ForceSystem>() is { Given: null } force)
        {
            force.Given = new ForceSystem.Flow(0f, 0f, Vector3.Zero);
            force.Update();
            force.Given = null;
        }
        if (followCam != null) ZoomSetter(followCam);
    }

    static SystemBase ClosingSystem<T>(Engine.Entities.World world) where T : SystemBase, new()
    {
        if (world.GetExistingSystem<T>() is { } existing) return existing;
        var system = world.GetOrCreateSystem<T>();
        system.Enabled = false;
        world.SimulationGroup.AddSystemToUpdateList(system);
        return system;
    }

    /// <summary>
    /// Takes a stand-in ball through the changes a real one meets (spawned onto the fan; launched, flying
    /// without its collider and landing with it; dropped from the fan) and removes it in the same call; then makes
    /// room for <paramref name="balls"/> of them.
    /// </summary>
    void RehearseBall(int balls)
    {
        var em = EntityManager;
        var prototype = BallPrototype();
        Entity Spawned()
        {
            var e = em.Instantiate(prototype);
            em.AddComponent(e, new NonUniformScale { Value = Vector3.One });
            em.AddComponent(e, new BallData());
            em.AddComponent(e, new BallOnFanData());
            return e;
        }
        var launched = Spawned();
        var collider = em.GetComponent<PhysicsCollider>(launched);
        em.AddComponent(launched, new LaunchData());
        em.RemoveComponent<PhysicsCollider>(launched);
        em.AddComponent(launched, collider);
        em.DestroyEntity(launched);
        var dropped = Spawned();
        em.RemoveComponent<BallOnFanData>(dropped);
        em.RemoveComponent<PhysicsCollider>(dropped);
        em.AddComponent(dropped, new DestructibleData { lifeTime = DroppedBallLife });
        em.DestroyEntity(dropped);
        // Spare chunks for the level's balls, shaped like one on the fan, with every kind above now made: the chunks
        // they will fill come from the same spares, so room is made for them as well as for moving them all at once.
        var standIn = Spawned();
        em.ReserveChunks(standIn, 2 * balls);
        em.DestroyEntity(standIn);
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
        GameSounds.Zone(multiplier);
        uiManager?.DisplayMultiplier(multiplier);
        pitMultiplier?.VisualizeMultiplier(multiplier);
    }

    public void LevelComplete()
    {
        MyEventManager.LogLevelComplete(GameManager.Instance!.CurrentLevel);
        _levelEnd = true;
        GameSounds.Complete();
        GameManager.Instance.IncreaseLevel();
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
        if (levelEnd) GameManager.Instance!.DecreaseLevel();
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
        if (ball.GetComponent<MeshRenderer>() == null) report.Problem(nameof(ballTemplate), $"the ball template '{template.Name}' needs a MeshRenderer");
        if (ball.GetComponent<PhysicsBodyAuthoring>() is not { motionType: BodyMotionType.Dynamic })
            report.Problem(nameof(ballTemplate), $"the ball template '{template.Name}' needs a dynamic PhysicsBodyAuthoring");
        if (ball.GetComponent<PhysicsShapeAuthoring>() is not { shapeType: ShapeType.Sphere })
            report.Problem(nameof(ballTemplate), $"the ball template '{template.Name}' needs a sphere PhysicsShapeAuthoring");
    }

    [ResetOnBoot]
    static void Reset()
    {
        Instance = null;
        entityManager = null;
    }
}

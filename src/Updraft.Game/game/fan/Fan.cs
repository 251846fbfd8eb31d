/*
 * Drives the player's fan each frame and answers pickups and gates. Start sets the capacity and, a
 * frame later, the container boxes; Update then turns the drag into a side offset that
 * PathFollower clamps and applies to the position, and derives velocity from the movement seen.
 * Pickups branch on the gameplay variant, ending either in a ball count change or in a resize of
 * both scale and collision boxes. Gates only change the ball count, through LevelManager.
 */
using System.Collections;
using System.Numerics;
using Updraft.Engine.Tweening;

namespace Updraft.Game;

/// <summary>
/// The player's fan: spins its blade, cycles its colour strip, turns finger drags into a sideways
/// offset, measures its velocity, and owns the container's geometry and capacity.
/// </summary>
public sealed partial class Fan : Component
{
    public Transform? spawnPoint;
    public float sideSpeed;
    public float maxAllowableSideMovement;
    public Transform? blade;
    public float bladeRotationSpeed;
    // Walls grow by, and shrink by dividing by, these: one at or below 0 would turn a wall inside out.
    [Bounds(0.01, 100)] public float enlargement = 1.2f;
    public AnimationCurve enlargementCurve = AnimationCurve.Linear(0, 0, 1, 1);
    [Bounds(0.01, 100)] public float shrinking = 1.2f;
    public AnimationCurve shrinkingCurve = AnimationCurve.Linear(0, 0, 1, 1);
    int _currentCapacity;
    public Vector3 prevTouch;
    public Vector3 touchDelta;
    /// <summary>True once the player has moved the fan sideways in this level.</summary>
    public bool steered { get; private set; }
    public Vector3 prevPos;
    Vector3 _currentVelocity;
    public PathFollower? pathFollower;
    public float colorChangeSpeed;
    public float h;
    public MeshRenderer? rgbStrip;
    public Material? rgbMat;
    /// <summary>
    /// Shrinks not yet undone: ShrinkContainer adds one, and EnlargeContainer takes one back,
    /// reversing that shrink, before it grows any box beyond that.
    /// </summary>
    public int shrunkTimes;

    public int currentCapacity
    {
        get => _currentCapacity;
        set => _currentCapacity = value;
    }

    public Vector3 currentVelocity
    {
        get => _currentVelocity;
        private set => _currentVelocity = value;
    }

    protected override void Start() => StartRoutine(StartSteps());

    IEnumerator StartSteps()
    {
        currentCapacity = LevelManager.Instance!.startingCapacity;
        SceneObject.Layer = "Fan";
        if (rgbStrip != null && rgbStrip.materials.Length > 1) rgbMat = rgbStrip.materials[1];
        prevPos = Transform.Position;
        // InitializeContainer changes just the boxes in the entity store when it runs, so it waits
        // a frame; a box added later would keep its own geometry.
        yield return null;
        InitializeContainer();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        blade?.Rotate(blade.Up, bladeRotationSpeed * dt, Space.World);

        h += colorChangeSpeed * dt;
        // Subtracting the floor keeps the hue in 0 to 1 while h runs on: 2.3 gives 0.3, and -0.25
        // gives 0.75.
        rgbMat?.SetColor("_BaseColor", Color.HSVToRGB(h - MathF.Floor(h), 0.8f, 1f));

        if (Input.PointerPressed) prevTouch = Input.PointerPosition;
        else if (Input.PointerHeld)
        {
            var d = Input.PointerPosition - prevTouch;
            // Dividing by the screen size makes the drag a share of the screen, so 108 pixels on a
            // 1080 wide screen gives 0.1 at any resolution.
            touchDelta = new Vector3(d.X / Input.ScreenWidth, d.Y / Input.ScreenHeight, d.Z);
            prevTouch = Input.PointerPosition;
        }
        else if (Input.PointerReleased) touchDelta = Vector3.Zero;

        var step = Math.Clamp(touchDelta.X * sideSpeed, -maxAllowableSideMovement, maxAllowableSideMovement);
        if (pathFollower != null) pathFollower.sideOffset += step * dt;
        if (step != 0 && dt > 0) steered = true;

        var position = Transform.Position;
        // A frame with no elapsed time keeps the last velocity, as dividing by zero would spoil
        // it.
        if (dt > 0) currentVelocity = (position - prevPos) / dt;
        prevPos = position;
    }

    public void PositivePickupEffect(int value)
    {
        switch (ABManager.Instance!.Gameplay_Version)
        {
            case AB_Version.NoGate: AddOrRemoveBalls(value); return;
            case AB_Version.OnlyGate: return;
        }
        Log.Info("Enlarge");
        Tween.Scale(SceneObject, Transform.LocalScale * enlargement, 0.5f).SetEase(enlargementCurve);
        EnlargeContainer();
        ChangeCapacity(true);
    }

    public void NegativePickupEffect(int value)
    {
        switch (ABManager.Instance!.Gameplay_Version)
        {
            case AB_Version.NoGate: AddOrRemoveBalls(value); return;
            case AB_Version.OnlyGate: return;
        }
        Log.Info("Shrink");
        Tween.Scale(SceneObject, Transform.LocalScale / enlargement, 0.5f).SetEase(shrinkingCurve);
        ShrinkContainer();
        ChangeCapacity(false);
    }

    /// <summary>
    /// The change is a truncated share of the current capacity, so it compounds: with a factor of
    /// 0.5, 100 grows to 150, and a shrink then takes 75. The new value is stored before the level
    /// evaluates it.
    /// </summary>
    public void ChangeCapacity(bool increase)
    {
        if (ABManager.Instance!.Gameplay_Version != AB_Version.OG) return;
        var level = LevelManager.Instance!;
        var delta = (int)(level.capacityChangeFactor * currentCapacity);
        currentCapacity = increase ? currentCapacity + delta : currentCapacity - delta;
        level.ChangeCameraZoom(increase);
        level.CapacityEvaluation();
    }

    public void AddOrRemoveBalls(int ballDelta)
    {
        var level = LevelManager.Instance!;
        if (ballDelta >= 1) level.SpawnBalls(ballDelta);
        else level.DestroyBalls(Math.Abs(ballDelta));
    }

    public void PerformGateOperation(Operation operation)
    {
        var level = LevelManager.Instance!;
        // DeltaBalls truncates the result before subtracting: 7 balls divided by 2 give 3, so n is
        // -4 and four are destroyed. Zero calls neither method.
        var n = operation.DeltaBalls(GetNumberOfBallsOnFan());
        if (n > 0) level.SpawnBalls(n);
        else if (n < 0) level.DestroyBalls(-n);
    }

}

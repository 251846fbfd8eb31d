using System.Numerics;
using Updraft.Engine.Paths;

namespace Updraft.Game;

/// <summary>Places the fan on the track each frame with its sideways offset and reports the end of the track.</summary>
public sealed class PathFollower : Component
{
    public PathCreator? pathCreator;
    public EndOfPathInstruction endOfPathInstruction = EndOfPathInstruction.Stop;
    // A fan that never moves never reaches the pit: the level would wait for good.
    [Bounds(0.1, 1000, Unit = "units a second")] public float speed = 5;
    public float yOffset;
    float _sideOffset;
    public float maxSideOffset;
    public float distanceTravelled;
    public bool pathCompleted;
    LevelManager? fillingLevel;
    Action? startFillingBallPit;

    public float sideOffset
    {
        get => _sideOffset;
        set => _sideOffset = value;
    }

    protected override void Start()
    {
        if (pathCreator != null) pathCreator.pathUpdated += OnPathChanged;
        pathCompleteLine = SceneObject.Name + " : Path Complete";
        // Made now rather than on the first frame of the ride.
        if (LevelManager.Instance is { } level) StartFillingBallPit(level);
    }

    protected override void OnDestroy()
    {
        if (pathCreator != null) pathCreator.pathUpdated -= OnPathChanged;
    }

    protected override void Update()
    {
        var level = LevelManager.Instance;
        if (level == null || !level.gamePlayStarted) return;
        if (pathCreator == null) return;
        var path = pathCreator.path;
        distanceTravelled += speed * Time.DeltaTime;
        // The clamped value is stored back, so drag beyond the edge is not saved up and a reversal
        // takes effect at once.
        sideOffset = Math.Clamp(sideOffset, -maxSideOffset, maxSideOffset);
        Transform.Position = path.GetPointAtDistance(distanceTravelled, endOfPathInstruction) + Transform.Right * sideOffset + Vector3.UnitY * yOffset;
        Transform.Rotation = path.GetRotationAtDistance(distanceTravelled, endOfPathInstruction);
        if (!pathCompleted) CheckForPathComplete(distanceTravelled, StartFillingBallPit(level));
    }

    /// <summary>The level's closing call, made into a delegate once rather than on every frame of the ride.</summary>
    Action StartFillingBallPit(LevelManager level)
    {
        // The delegate is bound to one level, so a different level needs a new one or the old
        // level would be called.
        if (fillingLevel != level)
        {
            fillingLevel = level;
            startFillingBallPit = level.StartFillingBallPit;
        }
        return startFillingBallPit!;
    }

    /// <summary>
    /// Built in Start to spare the finishing frame the string; CheckForPathComplete builds its own
    /// if it runs earlier.
    /// </summary>
    string? pathCompleteLine;

    public void CheckForPathComplete(float distance, Action? onComplete)
    {
        // Reaching the length exactly counts as complete: 50 of 50 passes, 49.9 does not.
        if (pathCreator == null || pathCreator.path.length > distance) return;
        Log.Info(pathCompleteLine ?? SceneObject.Name + " : Path Complete");
        pathCompleted = true;
        onComplete?.Invoke();
    }

    public void OnPathChanged()
    {
        // An old distance may mean another place on a changed path, so it is taken afresh from the
        // point nearest the object's present position.
        if (pathCreator != null) distanceTravelled = pathCreator.path.GetClosestDistanceAlongPath(Transform.Position);
    }
}

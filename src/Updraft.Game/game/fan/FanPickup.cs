/*
 * Spins its blade while it waits, and when taken passes ballDelta to the fan's
 * PositivePickupEffect and destroys itself. The Pickup base sets the order: VisualizePickup from
 * Awake, then PickupBehaviour and PlayPickupVFX on the first trigger entry.
 */
using System.Numerics;
using Updraft.Engine.Tweening;
using Random = Updraft.Engine.Core.Random;

namespace Updraft.Game;

/// <summary>An enlarging pickup: a small spinning fan on a glowing disc.</summary>
public sealed class FanPickup : PickupWrapper.Pickup
{
    public int ballDelta;
    public float bladeRotationSpeed;
    public Transform? blade;
    public Template? vfx;
    PickupBurst? burst;

    protected override void Start()
    {
        RandomYaw(Transform);
        burst = PickupBurst.Make(vfx, Transform.Position);
    }

    /// <summary>Turns the pickup to a random yaw, keeping its tilt.</summary>
    internal static void RandomYaw(Transform t)
    {
        var e = t.EulerAngles;
        t.EulerAngles = new Vector3(e.X, Random.Range(-180f, 180f), e.Z);
    }

    protected override void Update() => blade?.Rotate(blade.Up, bladeRotationSpeed * Time.DeltaTime, Space.World);

    public override void VisualizePickup() => Tween.Scale(SceneObject, new Vector3(1.5f), 0.7f).SetLoops(-1, LoopType.Yoyo);

    public override void PickupBehaviour()
    {
        if (HostTrace.Enabled) HostTrace.Write("pickup enlarge");
        LevelManager.Instance?.fan?.PositivePickupEffect(ballDelta);
        // The pulse loops without end, so it is cancelled before its target is destroyed.
        Tween.Cancel(SceneObject);
        SceneObject.Destroy(SceneObject);
    }

    public override void PlayPickupVFX()
    {
        GameSounds.Pickup(enlarge: true);
        // PickupBehaviour has already asked for this object's destruction; the burst was
        // instantiated as a separate object, not as a child of this one.
        burst?.Play(Transform.Position);
    }
}

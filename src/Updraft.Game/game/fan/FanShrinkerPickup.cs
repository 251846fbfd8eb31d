/*
 * Turns as a whole about the world's vertical axis until a trigger entry makes it call the fan's
 * NegativePickupEffect and destroy itself. The Pickup base calls PickupBehaviour before
 * PlayPickupVFX, as for the enlarging pickup.
 */
using System.Numerics;
using Updraft.Engine.Tweening;

namespace Updraft.Game;

/// <summary>A shrinking pickup: the opposite of the enlarging one, spinning as a whole.</summary>
public sealed class FanShrinkerPickup : PickupWrapper.Pickup
{
    public float rotationSpeed;
    public Template? vfx;
    PickupBurst? burst;

    protected override void Start()
    {
        FanPickup.RandomYaw(Transform);
        burst = PickupBurst.Make(vfx, Transform.Position);
    }

    protected override void Update() => Transform.Rotate(Vector3.UnitY, rotationSpeed * Time.DeltaTime, Space.World);

    public override void VisualizePickup() => Tween.Scale(SceneObject, new Vector3(1.5f), 0.7f).SetLoops(-1, LoopType.Yoyo);

    public override void PickupBehaviour()
    {
        if (HostTrace.Enabled) HostTrace.Write("pickup shrink");
        // The -1 matters only in the NoGate version, where it removes one ball; elsewhere the fan
        // ignores it.
        LevelManager.Instance?.fan?.NegativePickupEffect(-1);
        Tween.Cancel(SceneObject);
        SceneObject.Destroy(SceneObject);
    }

    public override void PlayPickupVFX()
    {
        GameSounds.Pickup(enlarge: false);
        burst?.Play(Transform.Position);
    }
}

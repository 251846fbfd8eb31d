namespace Updraft.Game;

/// <summary>Holds the base of every trigger object along the track.</summary>
public static class PickupWrapper
{
    /// <summary>Turns a trigger entry into one action: behaviour, then effect.</summary>
    public abstract class Pickup : Component
    {
        public bool triggerEntered;

        protected override void Awake()
        {
            SceneObject.Layer = "Pickup";
            VisualizePickup();
        }

        protected override void OnTriggerEnter(TriggerVolume other)
        {
            if (triggerEntered) return;
            triggerEntered = true;
            PickupBehaviour();
            PlayPickupVFX();
        }

        protected override void OnTriggerExit(TriggerVolume other) => triggerEntered = false;

        public abstract void PickupBehaviour();
        public abstract void VisualizePickup();
        public abstract void PlayPickupVFX();
    }
}

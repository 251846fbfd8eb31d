namespace Updraft.Game;

/// <summary>Gameplay variants: what the container pickups do.</summary>
public enum AB_Version
{
    /// <summary>Pickups resize the container.</summary>
    OG = 0,
    /// <summary>Only gates act; pickups have no effect.</summary>
    OnlyGate = 1,
    /// <summary>Pickups add or remove balls.</summary>
    NoGate = 2,
}

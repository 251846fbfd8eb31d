namespace Updraft.Engine.Particles;

/// <summary>When a particle counts as entering a trigger collider.</summary>
public enum ParticleTriggerMode
{
    /// <summary>When its centre moves into the box.</summary>
    Enter,
    /// <summary>When it comes to rest inside the box: a heap reaching a zone, not the particles falling through it.</summary>
    Rest,
}

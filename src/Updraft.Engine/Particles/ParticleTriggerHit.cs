using System.Numerics;

namespace Updraft.Engine.Particles;

/// <summary>A particle that entered one or more of its effect's trigger colliders in the last step.</summary>
public readonly struct ParticleTriggerHit(int particleIndex, ulong colliders)
{
    /// <summary>Index into the effect's particles, valid until its next step.</summary>
    public int ParticleIndex { get; } = particleIndex;
    /// <summary>The trigger colliders entered in this step, one bit per index of the effect's list.</summary>
    public ulong Colliders { get; } = colliders;
    /// <summary>The lowest index, in the effect's list order, of the colliders entered in this step.</summary>
    public int FirstCollider => BitOperations.TrailingZeroCount(Colliders);
    public int ColliderCount => BitOperations.PopCount(Colliders);
    public bool Entered(int triggerIndex) => triggerIndex is >= 0 and < 64 && (Colliders >> triggerIndex & 1) != 0;
}

using System.Numerics;

namespace Updraft.Engine.Particles;

/// <summary>A particle collider's world box, taken once per frame for every effect to use.</summary>
struct ColliderBox
{
    public ParticleCollider Source;
    public Vector3 Min, Max;
    public float Bounce;
    public bool Heap;

    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

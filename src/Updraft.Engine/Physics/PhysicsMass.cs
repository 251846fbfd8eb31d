using System.Numerics;
using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

/// <summary>
/// Inverse mass and inverse inertia (diagonal, body axes, about the body origin) of a moving body.
/// Zero inverse mass makes the body kinematic: it moves by its velocity or by being placed, and pushes
/// dynamic bodies without being pushed.
/// </summary>
public struct PhysicsMass : IComponentData, IEquatable<PhysicsMass>
{
    public float InverseMass;
    public Vector3 InverseInertia;

    public readonly bool IsKinematic => InverseMass == 0f;

    /// <summary>Mass properties of a solid body of <paramref name="mass"/> shaped like <paramref name="collider"/>.</summary>
    public static PhysicsMass CreateDynamic(ColliderRef collider, float mass)
    {
        var inertia = collider.UnitInertia() * mass;
        return new PhysicsMass
        {
            InverseMass = 1f / mass,
            InverseInertia = new Vector3(Inverse(inertia.X), Inverse(inertia.Y), Inverse(inertia.Z)),
        };
    }

    public static PhysicsMass CreateKinematic() => default;

    public readonly bool Equals(PhysicsMass other) => InverseMass.Equals(other.InverseMass) && InverseInertia.Equals(other.InverseInertia);
    public override readonly bool Equals(object? obj) => obj is PhysicsMass other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(InverseMass, InverseInertia);

    static float Inverse(float value) => value > 0f ? 1f / value : 0f;
}

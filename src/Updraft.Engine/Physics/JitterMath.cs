using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Updraft.Engine.Physics;

/// <summary>Our vectors and the physics engine's share their layout (x, y, z [, w] floats), so they convert by reinterpretation.</summary>
static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JVector ToJitter(this Vector3 v) => Unsafe.As<Vector3, JVector>(ref v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 ToNumerics(this JVector v) => Unsafe.As<JVector, Vector3>(ref v);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JQuaternion ToJitter(this Quaternion q) => Unsafe.As<Quaternion, JQuaternion>(ref q);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Quaternion ToNumerics(this JQuaternion q) => Unsafe.As<JQuaternion, Quaternion>(ref q);
}

using System.Numerics;
using Updraft.Engine.Core;

namespace Updraft.Engine.Scenes;

public enum Space { Self, World }

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    public SceneObject SceneObject { get; }
    public Vector3 LocalPosition = Vector3.Zero;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(LocalPosition) : LocalPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * LocalRotation) : LocalRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * value) : value;
    }

    /// <summary>Scale in world space, ignoring any shear from rotated parents.</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * LocalScale : LocalScale;

    /// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(LocalRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) *
                        Matrix4x4.CreateTranslation(LocalPosition);
            return Parent is { } p ? local * p.LocalToWorld : local;
        }
    }

    /// <summary>A box given in this transform's space, in world space as it is turned (rotation and scale, not shear).</summary>
    public OrientedBox Box(Vector3 center, Vector3 size)
    {
        var scale = LossyScale;
        var rot = Rotation;
        return new OrientedBox(Position + Vector3.Transform(center * scale, rot), rot, size * scale * 0.5f);
    }

    /// <summary>Axis-aligned world bounds of a box given in this transform's space (trigger volumes, particle colliders).</summary>
    public (Vector3 min, Vector3 max) BoxBounds(Vector3 center, Vector3 size) => Box(center, size).Bounds();

    public Vector3 TransformPoint(Vector3 local) =>
        Vector3.Transform(local * LossyScaleOfSelf(), Rotation) + Position;

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScaleOfSelf();
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    Vector3 LossyScaleOfSelf() => LossyScale;
    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Rotates about an axis by degrees; Self uses the object's own axes.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (space == Space.Self) LocalRotation = Quaternion.Normalize(LocalRotation * q);
        else Rotation = Quaternion.Normalize(q * Rotation);
    }

    public void SetParent(Transform? parent) => SceneObject.SetParent(parent?.SceneObject);
}

/*
 * Turns authored shape settings into a collider made through the caller's conversion store, and
 * reports sizes that the shape can't have. Both methods branch on shapeType, so only the chosen
 * shape's fields count: a sphere takes center and radius, while a box takes center, orientation,
 * size and bevelRadius.
 */
using System.Numerics;
using Updraft.Engine.Content;
using Updraft.Engine.Physics;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Conversion;

public enum ShapeType { Sphere, Box }

/// <summary>The collider of the object's entity: a sphere or a box in the body's frame.</summary>
public sealed class PhysicsShapeAuthoring : Component, IValidatedContent
{
    public ShapeType shapeType = ShapeType.Box;
    public float radius = 0.5f;
    public Vector3 center = Vector3.Zero;
    public Quaternion orientation = Quaternion.Identity;
    public Vector3 size = Vector3.One;
    public float bevelRadius;
    /// <summary>Makes no contact but raises trigger events with what it overlaps.</summary>
    public bool isTrigger;
    public float friction = 0.2f;
    public float restitution;

    internal ColliderRef CreateCollider(ConversionStore store)
    {
        // Shared by both shapes; a trigger differs from a solid collider only in the collision
        // response.
        var material = new PhysicsMaterial(friction, restitution, isTrigger ? CollisionResponse.RaiseTriggerEvents : CollisionResponse.Collide);
        return shapeType == ShapeType.Sphere
            ? store.CreateSphereCollider(new SphereGeometry(center, radius), material)
            : store.CreateBoxCollider(new BoxGeometry(center, orientation, size, bevelRadius), material);
    }

    public void Validate(ContentReport report)
    {
        // Only the chosen shape is checked, so a box with radius 0 passes, while a box of size (1,
        // 0, 1) is reported.
        if (shapeType == ShapeType.Sphere && radius <= 0) report.Problem(nameof(radius), "must be greater than 0");
        if (shapeType == ShapeType.Box && (size.X <= 0 || size.Y <= 0 || size.Z <= 0)) report.Problem(nameof(size), "must be greater than 0 on every axis");
    }
}

using System.Numerics;
using Updraft.Engine.Conversion;
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>Authoring form of <see cref="BoxColliderData"/>: the same fields, copied at conversion.</summary>
public sealed class BoxColliderDataAuthoring : Component, IConvertToEntity, IValidatedContent
{
    public bool top;
    public bool bottom;
    public Vector3 startingSize;
    public Vector3 startingCenter;

    public void Convert(Entity entity, EntityManager manager, ConversionContext context) =>
        manager.AddComponent(entity, new BoxColliderData { top = top, bottom = bottom, startingSize = startingSize, startingCenter = startingCenter });

    public void Validate(ContentReport report)
    {
        if (SceneObject.GetComponent<PhysicsShapeAuthoring>() is not { shapeType: ShapeType.Box })
            report.Problem("shape", "a resizable wall box needs a box-shaped collider of its own");
        // The fan puts its walls back to this size when it starts: a wall of no size is no box to collide with.
        if (startingSize.X <= 0 || startingSize.Y <= 0 || startingSize.Z <= 0) report.Problem(nameof(startingSize), "must be greater than 0 on every axis");
    }
}

/*
 * Gives a converted entity the lid or floor height from which GlassEdgeSystem places its collider
 * box, and reports objects unsuited to that.
 */
using Updraft.Engine.Conversion;
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>Authoring form of <see cref="GlassEdgeData"/>: the same fields, copied at conversion.</summary>
public sealed class GlassEdgeDataAuthoring : Component, IConvertToEntity, IValidatedContent
{
    /// <summary>
    /// Multiplied by the fan's vertical scale: 2 at scale 0.5 puts the box's face at 1.
    /// </summary>
    public float height;
    public bool floor;

    public void Convert(Entity entity, EntityManager manager, ConversionContext context) =>
        manager.AddComponent(entity, new GlassEdgeData { height = height, floor = floor });

    public void Validate(ContentReport report)
    {
        // A missing shape fails this pattern too, so it is reported like a wrong one.
        if (SceneObject.GetComponent<PhysicsShapeAuthoring>() is not { shapeType: ShapeType.Box })
            report.Problem("shape", "a box that keeps to the drawn glass needs a box-shaped collider of its own");
        if (SceneObject.GetComponent<BoxColliderDataAuthoring>() != null)
            report.Problem("height", "a box that keeps to the drawn glass follows the fan's scale, not the container's resizing: it must not be a resizable wall box");
    }
}

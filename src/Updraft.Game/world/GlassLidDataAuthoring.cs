/*
 * Gives a converted entity the lid height from which GlassLidSystem places its ceiling box, and
 * reports objects whose collider setup does not suit that.
 */
using Updraft.Engine.Conversion;
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>Authoring form of <see cref="GlassLidData"/>: the same field, copied at conversion.</summary>
public sealed class GlassLidDataAuthoring : Component, IConvertToEntity, IValidatedContent
{
    /// <summary>
    /// GlassLidSystem scales this, then adds half the box's height: 2 at scale 0.5 with a box 1
    /// tall centres it at 1.5.
    /// </summary>
    public float height;

    public void Convert(Entity entity, EntityManager manager, ConversionContext context) =>
        manager.AddComponent(entity, new GlassLidData { height = height });

    public void Validate(ContentReport report)
    {
        if (SceneObject.GetComponent<PhysicsShapeAuthoring>() is not { shapeType: ShapeType.Box })
            report.Problem("shape", "the glass lid's ceiling needs a box-shaped collider of its own");
        if (SceneObject.GetComponent<BoxColliderDataAuthoring>() != null)
            report.Problem("height", "the glass lid's ceiling follows the drawn lid, not the container's resizing: it must not be a resizable wall box");
    }
}

/*
 * Copies a fan body's authored values into FanData at conversion. FanFollowSystem needs that
 * component to find the body but does not read its values, so a body with on set to false follows
 * the fan too.
 */
using System.Numerics;
using Updraft.Engine.Conversion;
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>Authoring form of <see cref="FanData"/>: the same fields, copied at conversion.</summary>
public sealed class FanDataAuthoring : Component, IConvertToEntity
{
    public Vector3 inDir;
    public Vector3 outDir;
    public int id;
    public float pullForce;
    public float pushForce;
    public bool on;

    public void Convert(Entity entity, EntityManager manager, ConversionContext context) =>
        manager.AddComponent(entity, new FanData { inDir = inDir, outDir = outDir, id = id, pullForce = pullForce, pushForce = pushForce, on = on });
}

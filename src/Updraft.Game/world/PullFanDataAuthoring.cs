using System.Numerics;
using Updraft.Engine.Conversion;
using Updraft.Engine.Entities;

namespace Updraft.Game.BallWorld;

/// <summary>Authoring form of <see cref="PullFanData"/>: the same fields, copied at conversion.</summary>
public sealed class PullFanDataAuthoring : Component, IConvertToEntity
{
    public float pullForce;
    public Vector3 inDir;

    public void Convert(Entity entity, EntityManager manager, ConversionContext context) =>
        manager.AddComponent(entity, new PullFanData { pullForce = pullForce, inDir = inDir });
}

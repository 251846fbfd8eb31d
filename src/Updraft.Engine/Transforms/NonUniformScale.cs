using System.Numerics;
using Updraft.Engine.Entities;

namespace Updraft.Engine.Transforms;

/// <summary>Scale of the drawn mesh per axis. Physics ignores it: a collider has its own geometry.</summary>
public struct NonUniformScale : IComponentData
{
    public Vector3 Value;
}

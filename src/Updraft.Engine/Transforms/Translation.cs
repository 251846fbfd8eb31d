using System.Numerics;
using Updraft.Engine.Entities;

namespace Updraft.Engine.Transforms;

/// <summary>World position of an entity (for a body: its origin, which is also its centre of mass).</summary>
public struct Translation : IComponentData
{
    public Vector3 Value;
}

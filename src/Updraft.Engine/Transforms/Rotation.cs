using System.Numerics;
using Updraft.Engine.Entities;

namespace Updraft.Engine.Transforms;

/// <summary>World orientation of an entity.</summary>
public struct Rotation : IComponentData
{
    public Quaternion Value;
}

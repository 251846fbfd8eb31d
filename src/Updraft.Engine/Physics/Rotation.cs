using System.Numerics;
using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

/// <summary>World orientation of an entity.</summary>
public struct Rotation : IComponentData
{
    public Quaternion Value;
}

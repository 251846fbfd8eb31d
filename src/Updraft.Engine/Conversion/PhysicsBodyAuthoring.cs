using Updraft.Engine.Scenes;

namespace Updraft.Engine.Conversion;

public enum BodyMotionType { Dynamic, Kinematic, Static }

/// <summary>Makes the object's entity a rigid body; its shape comes from <see cref="PhysicsShapeAuthoring"/>.</summary>
public sealed class PhysicsBodyAuthoring : Component
{
    public BodyMotionType motionType = BodyMotionType.Dynamic;
    public float mass = 1f;
    public float gravityFactor = 1f;
    /// <summary>A kinematic body that jumps to where it is placed each frame, pushing nothing by that move.</summary>
    public bool placed;
}

using Updraft.Engine.Entities;

namespace Updraft.Engine.Physics;

/// <summary>
/// Marks a kinematic body that jumps to where it is placed each frame instead of sweeping there: it
/// contains what touches it but gives it none of its own motion (the fan's walls, whose balls are
/// carried along by the game itself).
/// </summary>
public struct PlacedKinematic : IComponentData;

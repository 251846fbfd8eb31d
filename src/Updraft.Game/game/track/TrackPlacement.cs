using System.Numerics;
using Updraft.Engine.Paths;

namespace Updraft.Game;

/// <summary>Stands an object on the track at a distance along it, sideways of its centre line.</summary>
public sealed class TrackPlacement : Component
{
    public PathCreator? pathCreator;
    public float distance;
    public float sideOffset;
    public float height;

    protected override void Awake()
    {
        if (pathCreator == null) return;
        var path = pathCreator.path;
        var rotation = path.GetRotationAtDistance(distance, EndOfPathInstruction.Stop);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        Transform.Position = path.GetPointAtDistance(distance, EndOfPathInstruction.Stop) + right * sideOffset + Vector3.UnitY * height;
        Transform.Rotation = rotation * Transform.LocalRotation;
    }
}

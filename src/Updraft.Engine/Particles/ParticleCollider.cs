using System.Numerics;
using Updraft.Engine.Content;
using Updraft.Engine.Scenes;

namespace Updraft.Engine.Particles;

/// <summary>
/// A static box that colliding particles bounce off; a heap box catches them instead and piles them
/// up on its top face. Content: {"type": "ParticleCollider", "center": [0,0,0], "size": [10,1,4], "bounce": 0.3, "heap": false}.
/// </summary>
public sealed class ParticleCollider : Component, IValidatedContent
{
    public Vector3 center = Vector3.Zero;
    public Vector3 size = Vector3.One;
    /// <summary>Share of the speed into the box that a particle keeps when it bounces off.</summary>
    public float bounce = 0.3f;
    public bool heap;

    /// <summary>Axis-aligned world bounds (boxes are upright or turned about the vertical only).</summary>
    public (Vector3 min, Vector3 max) WorldBounds() => Transform.BoxBounds(center, size);

    public void Validate(ContentReport report)
    {
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) report.Problem("size", "every side must be greater than 0");
        if (bounce is < 0f or > 1f) report.Problem("bounce", "must lie in [0, 1]");
    }
}
